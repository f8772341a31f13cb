using System.Numerics;

namespace Engine;

/// <summary>Where a collider's own space sits in its body's space: scale first, then rotation, then offset.</summary>
internal readonly struct ShapeFrame : IEquatable<ShapeFrame>
{
    private readonly float _cos;
    private readonly float _sin;

    public ShapeFrame(Vector2 position, float angle, Vector2 scale)
    {
        Position = position;
        Angle = angle;
        Scale = scale;
        _cos = MathF.Cos(angle);
        _sin = MathF.Sin(angle);
    }

    public Vector2 Position { get; }

    /// <summary>Counter-clockwise, in radians.</summary>
    public float Angle { get; }

    public Vector2 Scale { get; }

    /// <summary>True when the scale mirrors the shape, which turns its winding around.</summary>
    public bool Mirrors => Scale.X * Scale.Y < 0f;

    public Vector2 Apply(Vector2 local)
    {
        Vector2 scaled = local * Scale;
        return Position + new Vector2(_cos * scaled.X - _sin * scaled.Y, _sin * scaled.X + _cos * scaled.Y);
    }

    public bool Equals(ShapeFrame other) => Position == other.Position && Angle == other.Angle && Scale == other.Scale;

    public override bool Equals(object? obj) => obj is ShapeFrame f && Equals(f);

    public override int GetHashCode() => HashCode.Combine(Position, Angle, Scale);
}
