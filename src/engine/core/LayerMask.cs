/*
 * Holds a set of layers in one int, bit n for layer n, built from names through Layers and
 * converting implicitly to and from int.
 */
namespace Engine;

/// <summary>A set of layers as a 32-bit mask.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly int Value;

    public LayerMask(int value)
    {
        Value = value;
    }

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>The mask of the named layers; names no layer has contribute nothing.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = Layers.NameToLayer(name);
            if (layer >= 0)
            {
                // Car (8) and Hazard (9) give 0x100 | 0x200 = 0x300; a repeated name changes
                // nothing.
                mask |= 1 << layer;
            }
        }
        return new LayerMask(mask);
    }

    /// <summary>
    /// The range test matters because C# uses only the low five bits of the shift count, so layer
    /// 32 would otherwise test bit 0. Comparing with != 0 keeps layer 31, the sign bit, working.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < Layers.Count && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
}
