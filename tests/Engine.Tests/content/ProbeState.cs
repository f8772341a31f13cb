namespace Engine.Tests.Content;

/// <summary>Plain nested data, as an animator's state list holds: public fields and a setting property.</summary>
public sealed class ProbeState
{
    public string Name = "";
    public float Duration;
    public ProbeKind Kind;

    [Setting]
    private int Priority { get; set; }

    public int PriorityValue => Priority;
}
