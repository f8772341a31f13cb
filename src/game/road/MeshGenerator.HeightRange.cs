public sealed partial class MeshGenerator
{
    /// <summary>The lowest height the pointer can steer the leading point to.</summary>
    internal float MinHeight => _minHeight;

    /// <summary>The highest height the pointer can steer the leading point to.</summary>
    internal float MaxHeight => _maxHeight;
}
