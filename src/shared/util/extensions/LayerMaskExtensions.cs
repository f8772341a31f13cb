using Engine;

namespace Vantrel;

/// <summary>Layer masks (bit n for layer n) built from and turned into layer names and numbers.</summary>
public static class LayerMaskExtensions
{
    private const string DefaultDelimiter = ", ";

    public static LayerMask Create(params string[] layerNames) => NamesToMask(layerNames);

    public static LayerMask Create(params int[] layerNumbers) => LayerNumbersToMask(layerNumbers);

    /// <summary>The mask of the named layers; a name the engine does not know adds no bit.</summary>
    public static LayerMask NamesToMask(params string[] layerNames) => new(NameBits(layerNames));

    /// <summary>Bit n for each number n; only the low five bits of a number count.</summary>
    public static LayerMask LayerNumbersToMask(params int[] layerNumbers)
    {
        ArgumentNullException.ThrowIfNull(layerNumbers);
        int mask = 0;
        for (int i = 0; i < layerNumbers.Length; i++)
        {
            mask |= 1 << (layerNumbers[i] & 31);
        }
        return new LayerMask(mask);
    }

    public static LayerMask Inverse(this LayerMask mask) => new(~mask.Value);

    public static LayerMask AddToMask(this LayerMask mask, params string[] layerNames) => new(mask.Value | NameBits(layerNames));

    public static LayerMask RemoveFromMask(this LayerMask mask, params string[] layerNames) => new(mask.Value & ~NameBits(layerNames));

    /// <summary>Names of the layers in the mask, from layer 0 up; unnamed layers are left out.</summary>
    public static string[] MaskToNames(this LayerMask mask)
    {
        var names = new List<string>();
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            if ((mask.Value & (1 << layer)) == 0)
            {
                continue;
            }
            string name = Layers.LayerToName(layer);
            if (name.Length > 0)
            {
                names.Add(name);
            }
        }
        return names.ToArray();
    }

    public static string MaskToString(this LayerMask mask, string delimiter) => string.Join(delimiter, MaskToNames(mask));

    public static string MaskToString(this LayerMask mask) => MaskToString(mask, DefaultDelimiter);

    private static int NameBits(string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int bits = 0;
        for (int i = 0; i < layerNames.Length; i++)
        {
            // The engine answers -1 for an unknown name; shifting by it would set bit 31.
            int layer = Layers.NameToLayer(layerNames[i]);
            if (layer >= 0)
            {
                bits |= 1 << layer;
            }
        }
        return bits;
    }
}
