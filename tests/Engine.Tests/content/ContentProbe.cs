using System.Numerics;

namespace Engine.Tests.Content;

/// <summary>A component with a setting of every value shape the loader knows.</summary>
public sealed class ContentProbe : Component
{
    [Setting] public int Count;
    [Setting] public float Speed;
    [Setting] public double Precise;
    [Setting] public bool Flag;
    [Setting] public string? Label;
    [Setting] public BlendMode Mode;
    [Setting] public Vector2 Size;
    [Setting] public Vector3 Offset;
    [Setting] public Quaternion Turn = Quaternion.Identity;
    [Setting] public Color Tint;
    [Setting] public LayerMask Mask;
    [Setting] public AnimationCurve? Curve;
    [Setting] public Gradient? Fade;
    [Setting] public Mesh? Shape;
    [Setting] public Material? Paint;
    [Setting] public float[]? Steps;
    [Setting] public List<Vector2>? Path;
    [Setting] public ProbeState? State;
    [Setting] public List<ProbeState>? States;
    [Setting] public int? Optional;
    [Setting] public SceneObject? Spawn;
    [Setting] public ContentProbe? Partner;
    [Setting] public Transform? Anchor;
    [Setting] public List<SceneObject>? Spawns;

    /// <summary>A setting kept as a property, so the loader is seen to set those too.</summary>
    [Setting]
    public float Weight { get; set; }

    /// <summary>Refuses values as a real component might, so the loader's message can be checked.</summary>
    [Setting]
    public float Positive
    {
        get => _positive;
        set => _positive = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Positive must be above 0.");
    }

    private float _positive = 1f;

    /// <summary>Public but not a setting: files may not set it.</summary>
    public int Hidden;
}
