using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// Fixtures that left the simulation with their destroyed colliders, by shape, for new colliders to reshape
/// instead of making their own: a game that builds its road afresh every run then makes no new fixtures.
/// </summary>
internal sealed class FixturePool
{
    private readonly Stack<Fixture> _circles = new();
    private readonly Stack<Fixture> _edges = new();
    private readonly Stack<Fixture> _polygons = new();

    /// <summary>A spare fixture of the shape, or null.</summary>
    public Fixture? Take(ShapeType type)
    {
        var stack = StackOf(type);
        return stack is not null && stack.Count > 0 ? stack.Pop() : null;
    }

    /// <summary>Keeps a fixture that is in no body any more.</summary>
    public void Give(Fixture fixture)
    {
        if (fixture.Body is not null)
        {
            return;
        }
        var stack = StackOf(fixture.Shape.ShapeType);
        if (stack is null)
        {
            return;
        }
        fixture.Tag = null;
        stack.Push(fixture);
    }

    private Stack<Fixture>? StackOf(ShapeType type) => type switch
    {
        ShapeType.Circle => _circles,
        ShapeType.Edge => _edges,
        ShapeType.Polygon => _polygons,
        _ => null,
    };
}
