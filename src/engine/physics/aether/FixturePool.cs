using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// Fixtures that left the simulation with their destroyed colliders, by shape, for new colliders to reshape
/// instead of making their own, and the static bodies and fixture lists of those colliders: a game that
/// builds its road afresh every run then makes no new fixtures, and the new road's lists start at the size
/// the old road's grew to.
/// </summary>
internal sealed class FixturePool
{
    private readonly Stack<Fixture> _circles = new();
    private readonly Stack<Fixture> _edges = new();
    private readonly Stack<Fixture> _polygons = new();
    private readonly Stack<Body> _staticBodies = new();
    private readonly List<List<Fixture>> _lists = new();

    // Room in a reserved fixture list: a box or a circle takes one fixture, a convex-cut outline a few.
    private const int ListCapacity = 8;

    /// <summary>A static body that is in no world and has no fixtures, or null.</summary>
    public Body? TakeStaticBody() => _staticBodies.Count > 0 ? _staticBodies.Pop() : null;

    /// <summary>Keeps a static body once it has left the world with all of its fixtures.</summary>
    public void GiveStaticBody(Body body)
    {
        if (body.World is null && body.FixtureList.Count == 0 && body.BodyType == BodyType.Static)
        {
            body.Tag = null;
            _staticBodies.Push(body);
        }
    }

    /// <summary>
    /// The roomiest empty fixture list an earlier collider left, or null: a new road, which grows the longest
    /// list, takes the old road's rather than a small one and regrowing it.
    /// </summary>
    public List<Fixture>? TakeList()
    {
        if (_lists.Count == 0)
        {
            return null;
        }
        int best = 0;
        for (int i = 1; i < _lists.Count; i++)
        {
            if (_lists[i].Capacity > _lists[best].Capacity)
            {
                best = i;
            }
        }
        var list = _lists[best];
        _lists[best] = _lists[^1];
        _lists.RemoveAt(_lists.Count - 1);
        return list;
    }

    /// <summary>Keeps an emptied fixture list.</summary>
    public void GiveList(List<Fixture> list)
    {
        list.Clear();
        _lists.Add(list);
    }

    /// <summary>Makes spare edge fixtures until there are at least <paramref name="count"/>.</summary>
    public void ReserveEdges(int count)
    {
        while (_edges.Count < count)
        {
            _edges.Push(new Fixture(new EdgeShape(default, new nkast.Aether.Physics2D.Common.Vector2(1f, 0f))));
        }
    }

    /// <summary>
    /// Makes spare polygon and circle fixtures, and static bodies with a fixture list each, until there are at
    /// least as many as asked for: colliders laid for the first time in play reshape these instead of making
    /// their own.
    /// </summary>
    public void ReserveColliders(int polygons, int circles, int staticColliders)
    {
        while (_polygons.Count < polygons)
        {
            // Any triangle will do: a collider taking it lays its own corners over these.
            var corners = new nkast.Aether.Physics2D.Common.Vertices(ConvexDecomposer.MaxVertices)
            {
                new(0f, 0f), new(1f, 0f), new(0f, 1f),
            };
            var shape = new PolygonShape(corners, 0f);
            shape.Vertices.Capacity = ConvexDecomposer.MaxVertices;
            shape.Normals.Capacity = ConvexDecomposer.MaxVertices;
            _polygons.Push(new Fixture(shape));
        }
        while (_circles.Count < circles)
        {
            _circles.Push(new Fixture(new CircleShape(1f, 0f)));
        }
        while (_staticBodies.Count < staticColliders)
        {
            _staticBodies.Push(new Body());
        }
        while (_lists.Count < staticColliders)
        {
            _lists.Add(new List<Fixture>(ListCapacity));
        }
    }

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
