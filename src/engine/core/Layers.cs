namespace Engine;

/// <summary>The 32 named layers that objects belong to and masks select.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;
    public const int Car = 8;
    public const int Hazard = 9;
    public const int Collectible = 10;

    private static readonly string?[] Names = CreateNames();

    private static string?[] CreateNames()
    {
        string?[] names = new string?[Count];
        names[Default] = "Default";
        names[UI] = "UI";
        names[Car] = "Car";
        names[Hazard] = "Hazard";
        names[Collectible] = "Collectible";
        return names;
    }

    /// <summary>The layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] ?? "" : "";
}
