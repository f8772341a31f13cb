using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// Base of the 2D colliders: a shape in the plane z = 0, extruded along z for 3D ray casts. It rides on
/// the nearest live <see cref="Rigidbody2D"/> among its object and parents, or is static on its own.
/// Changes are collected and applied to the simulation before the next step or query, never during one.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;

    // Swapped for a spare list with room when the collider first joins the simulation, and handed back with
    // the fixtures when it is destroyed.
    private List<Fixture> _fixtures = new();
    private int _usedFixtures;
    private Body? _staticBody;
    private bool _isTrigger;
    private bool _enabled = true;
    private float _friction = 0.4f;
    private float _bounciness;
    private float _density = 1f;
    private Vector2 _offset;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal bool InDirtyList;
    internal bool ShapeDirty = true;
    internal int PushedVersion = -1;
    internal ShapeFrame BuiltFrame;

    /// <summary>A trigger reports overlaps and is passed through; ray casts do not see it.</summary>
    [Setting]
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ApplyMaterial();
                MarkShapeDirty();
            }
        }
    }

    /// <summary>A disabled collider takes no part in contacts, overlaps or ray casts.</summary>
    [Setting]
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                MarkDirty();
            }
        }
    }

    /// <summary>Coulomb friction coefficient, usually 0..1; takes effect on contacts that begin later.</summary>
    [Setting]
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            ApplyMaterial();
        }
    }

    /// <summary>Restitution 0..1: 0 does not bounce, 1 bounces back at full speed.</summary>
    [Setting]
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = value;
            ApplyMaterial();
        }
    }

    /// <summary>Mass per unit area, in the body's mass units; only bodies that move feel it.</summary>
    [Setting]
    public float Density
    {
        get => _density;
        set
        {
            _density = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Shift of the shape from its object's origin, in the object's local units.</summary>
    [Setting]
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The body this collider rides on, or null when it is static on its own.</summary>
    public Rigidbody2D? AttachedRigidbody { get; private set; }

    internal Body? Body { get; private set; }

    protected override void OnActivated() => MarkDirty();

    protected override void OnDeactivated() => MarkDirty();

    protected override void OnRemoved() => MarkDirty();

    /// <summary>Writes the shape into fixtures, in body space, through <see cref="SetCircle"/>, <see cref="SetPolygon"/> and <see cref="SetEdge"/>.</summary>
    private protected abstract void BuildFixtures(in ShapeFrame frame);

    /// <summary>Half the shape's thinnest width in world units; 0 when the shape has no simple thickness.</summary>
    internal virtual float ThinnestHalfWidth => 0f;

    private protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        MarkDirty();
    }

    private protected void MarkDirty()
    {
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Physics.MarkDirty(this);
        }
    }

    internal PhysicsWorld2D World => Runtime.Current.Physics;

    /// <summary>Brings the simulation in line with this collider's state; runs outside every step.</summary>
    internal void Sync(PhysicsWorld2D world)
    {
        bool wanted = Live && !IsDestroyed && _enabled;
        if (!wanted)
        {
            Detach(world);
            if (IsDestroyed)
            {
                ReleaseFixtures(world);
            }
            return;
        }
        Rigidbody2D? rigidbody = FindRigidbody();
        if (Body is null || !ReferenceEquals(rigidbody, AttachedRigidbody))
        {
            Detach(world);
            Attach(world, rigidbody);
        }
        ShapeFrame frame = ComputeFrame();
        if (ShapeDirty || !frame.Equals(BuiltFrame))
        {
            Rebuild(world, frame);
        }
    }

    /// <summary>Rebuilds the fixtures when this collider moved or scaled relative to its body.</summary>
    internal void RefreshFrame(PhysicsWorld2D world)
    {
        ShapeFrame frame = ComputeFrame();
        if (ShapeDirty || !frame.Equals(BuiltFrame))
        {
            Rebuild(world, frame);
        }
    }

    internal void Detach(PhysicsWorld2D world)
    {
        var body = Body;
        if (body is null)
        {
            return;
        }
        for (int i = 0; i < _fixtures.Count; i++)
        {
            if (_fixtures[i].Body is not null)
            {
                body.Remove(_fixtures[i]);
            }
        }
        if (ReferenceEquals(body, _staticBody))
        {
            world.RemoveStatic(this, body);
        }
        else
        {
            AttachedRigidbody?.DetachCollider(this);
        }
        Body = null;
        AttachedRigidbody = null;
        ShapeDirty = true;
    }

    private void Attach(PhysicsWorld2D world, Rigidbody2D? rigidbody)
    {
        if (_fixtures.Count == 0 && _fixtures.Capacity == 0 && world.FixturePool.TakeList() is { } spare)
        {
            _fixtures = spare;
        }
        if (rigidbody is not null)
        {
            Body = rigidbody.Body;
            AttachedRigidbody = rigidbody;
            rigidbody.AttachCollider(this);
        }
        else
        {
            _staticBody ??= world.FixturePool.TakeStaticBody() ?? new Body();
            Body = _staticBody;
            world.AddStatic(this, _staticBody);
        }
        ShapeDirty = true;
    }

    private Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rigidbody = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rigidbody is not null && rigidbody.Live && rigidbody.Body is not null)
            {
                return rigidbody;
            }
        }
        return null;
    }

    private ShapeFrame ComputeFrame()
    {
        Vector3 scale = Transform.LossyScale;
        var scale2 = new Vector2(scale.X, scale.Y);
        var rigidbody = AttachedRigidbody;
        if (rigidbody is null || ReferenceEquals(rigidbody.SceneObject, SceneObject))
        {
            return new ShapeFrame(Vector2.Zero, 0f, scale2);
        }
        Vector3 bodyPosition = rigidbody.Transform.Position;
        float bodyAngle = PhysicsWorld2D.PlanarAngle(rigidbody.Transform.Rotation);
        Vector3 position = Transform.Position;
        var relative = AetherMath.Rotate(new Vector2(position.X - bodyPosition.X, position.Y - bodyPosition.Y), -bodyAngle);
        return new ShapeFrame(relative, PhysicsWorld2D.PlanarAngle(Transform.Rotation) - bodyAngle, scale2);
    }

    private void Rebuild(PhysicsWorld2D world, ShapeFrame frame)
    {
        var body = Body!;
        _usedFixtures = 0;
        BuildFixtures(frame);
        for (int i = 0; i < _fixtures.Count; i++)
        {
            var fixture = _fixtures[i];
            bool used = i < _usedFixtures;
            if (used && fixture.Body is null)
            {
                body.Add(fixture);
            }
            else if (!used && fixture.Body is not null)
            {
                body.Remove(fixture);
            }
        }
        BuiltFrame = frame;
        ShapeDirty = false;
        AttachedRigidbody?.RefreshMass();
        if (ReferenceEquals(body, _staticBody))
        {
            // The new shape and a moved transform are synchronised together, once; a shape in the old
            // place for a moment would make every proxy leave its box and enter it again.
            world.PlaceStatic(this, body);
        }
        else
        {
            world.RequestResync(body);
        }
    }

    private float ShapeDensity => AttachedRigidbody is not null && AttachedRigidbody.BodyType == RigidbodyType2D.Dynamic ? _density : 0f;

    /// <summary>Makes the next fixture a circle, centre and radius in body space.</summary>
    private protected void SetCircle(Vector2 center, float radius)
    {
        radius = MathF.Max(radius, 0.001f);
        float density = ShapeDensity;
        if (ReuseSlot(ShapeType.Circle)?.Shape is CircleShape circle)
        {
            circle.Radius = radius;
            circle.Position = AetherMath.ToAether(center);
            if (circle.Density != density)
            {
                circle.Density = density;
            }
            _usedFixtures++;
            return;
        }
        var shape = new CircleShape(radius, density) { Position = AetherMath.ToAether(center) };
        AddFixture(new Fixture(shape));
    }

    /// <summary>
    /// Makes the next fixture the edge a-b of a loop; its neighbours before and after let contacts slide
    /// across the joints instead of catching on them.
    /// </summary>
    private protected void SetEdge(Vector2 before, Vector2 a, Vector2 b, Vector2 after)
    {
        if (ReuseSlot(ShapeType.Edge)?.Shape is EdgeShape edge)
        {
            SetEdgeVertices(edge, before, a, b, after);
            _usedFixtures++;
            return;
        }
        var shape = new EdgeShape(AetherMath.ToAether(a), AetherMath.ToAether(b));
        SetEdgeVertices(shape, before, a, b, after);
        AddFixture(new Fixture(shape));
    }

    /// <summary>
    /// Makes the next fixtures the edges of one closed loop, corners in body space. An edge goes to a
    /// fixture whose broad-phase box already holds it where there is one, so an outline rebuilt with its
    /// first corners dropped and new ones added (the road, every frame) moves only the proxies of the edges
    /// that really changed, instead of shifting every edge one fixture along.
    /// </summary>
    private protected void SetEdgeLoop(ReadOnlySpan<Vector2> loop)
    {
        int n = loop.Length;
        if (n == 0)
        {
            return;
        }
        ArrangeEdgeFixtures(loop);
        for (int i = 0; i < n; i++)
        {
            SetEdge(loop[(i + n - 1) % n], loop[i], loop[(i + 1) % n], loop[(i + 2) % n]);
        }
    }

    // Reorders the fixtures from the next unused one on so that the one for edge j sits j places further.
    private void ArrangeEdgeFixtures(ReadOnlySpan<Vector2> loop)
    {
        var body = Body;
        var world = body?.World;
        if (world is null)
        {
            return;
        }
        int n = loop.Length;
        int start = _usedFixtures;
        while (_fixtures.Count - start < n)
        {
            // Spare fixtures up front give every edge a place in loop order; they join the body when used.
            var spare = World.FixturePool.Take(ShapeType.Edge) ?? new Fixture(new EdgeShape(default, new nkast.Aether.Physics2D.Common.Vector2(1f, 0f)));
            spare.Tag = this;
            SetMaterial(spare);
            _fixtures.Add(spare);
        }
        int pool = _fixtures.Count - start;
        var slots = World.EdgeSlots;
        slots.Prepare(pool, n);
        var broadPhase = world.ContactManager.BroadPhase;
        for (int p = 0; p < pool; p++)
        {
            var fixture = _fixtures[start + p];
            bool boxed = fixture.Body is not null && fixture.ProxyCount == 1 && fixture.Shape is EdgeShape;
            slots.Boxed[p] = boxed;
            slots.Taken[p] = false;
            if (boxed)
            {
                broadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out slots.Boxes[p]);
            }
        }
        GetSyncPose(out var pose);
        slots.Match(loop, pose, pool);
        var arranged = slots.Arranged;
        arranged.Clear();
        for (int j = 0; j < n; j++)
        {
            arranged.Add(_fixtures[start + slots.EdgeSlot[j]]);
        }
        for (int p = 0; p < pool; p++)
        {
            if (!slots.Taken[p])
            {
                arranged.Add(_fixtures[start + p]);
            }
        }
        for (int i = 0; i < arranged.Count; i++)
        {
            _fixtures[start + i] = arranged[i];
        }
        arranged.Clear();
    }

    // The pose the body's proxies are synchronised at after this rebuild.
    private void GetSyncPose(out nkast.Aether.Physics2D.Common.Transform pose)
    {
        if (ReferenceEquals(Body, _staticBody))
        {
            var transform = Transform;
            pose = new nkast.Aether.Physics2D.Common.Transform(AetherMath.ToAether(transform.Position), PhysicsWorld2D.PlanarAngle(transform.Rotation));
            return;
        }
        Body!.GetTransform(out pose);
    }

    private static void SetEdgeVertices(EdgeShape edge, Vector2 before, Vector2 a, Vector2 b, Vector2 after)
    {
        edge.Vertex0 = AetherMath.ToAether(before);
        edge.Vertex1 = AetherMath.ToAether(a);
        edge.Vertex2 = AetherMath.ToAether(b);
        edge.Vertex3 = AetherMath.ToAether(after);
        edge.HasVertex0 = true;
        edge.HasVertex3 = true;
    }

    /// <summary>Makes the next fixture a convex polygon, counter-clockwise corners in body space.</summary>
    private protected void SetPolygon(ReadOnlySpan<Vector2> corners)
    {
        float density = ShapeDensity;
        if (ReuseSlot(ShapeType.Polygon)?.Shape is PolygonShape polygon)
        {
            // Reshaping in place keeps the fixture, and with it every contact and its warm start.
            var vertices = polygon.Vertices;
            var normals = polygon.Normals;
            vertices.Clear();
            normals.Clear();
            for (int i = 0; i < corners.Length; i++)
            {
                vertices.Add(AetherMath.ToAether(corners[i]));
            }
            for (int i = 0; i < corners.Length; i++)
            {
                Vector2 edge = corners[(i + 1) % corners.Length] - corners[i];
                normals.Add(AetherMath.ToAether(Vector2.Normalize(new Vector2(edge.Y, -edge.X))));
            }
            if (density > 0f || polygon.Density != density)
            {
                polygon.Density = density;
            }
            _usedFixtures++;
            return;
        }
        var initial = new nkast.Aether.Physics2D.Common.Vertices(corners.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            initial.Add(AetherMath.ToAether(corners[i]));
        }
        var fixture = new Fixture(new PolygonShape(initial, density));
        var made = (PolygonShape)fixture.Shape;
        made.Vertices.Capacity = ConvexDecomposer.MaxVertices;
        made.Normals.Capacity = ConvexDecomposer.MaxVertices;
        AddFixture(fixture);
    }

    private void AddFixture(Fixture fixture)
    {
        PlaceInSlot(fixture);
        _usedFixtures++;
    }

    // The next slot's fixture when it has the shape wanted, else one of that shape given up by a destroyed
    // collider, put in the slot; null when a new one must be made.
    private Fixture? ReuseSlot(ShapeType type)
    {
        if (_usedFixtures < _fixtures.Count && _fixtures[_usedFixtures].Shape.ShapeType == type)
        {
            return _fixtures[_usedFixtures];
        }
        var pooled = World.FixturePool.Take(type);
        if (pooled is not null)
        {
            PlaceInSlot(pooled);
        }
        return pooled;
    }

    private void PlaceInSlot(Fixture fixture)
    {
        fixture.Tag = this;
        SetMaterial(fixture);
        if (_usedFixtures < _fixtures.Count)
        {
            var old = _fixtures[_usedFixtures];
            if (old.Body is not null)
            {
                old.Body.Remove(old);
            }
            World.FixturePool.Give(old);
            _fixtures[_usedFixtures] = fixture;
        }
        else
        {
            _fixtures.Add(fixture);
        }
    }

    // A destroyed collider's fixtures serve the colliders made after it (a new road every run).
    private void ReleaseFixtures(PhysicsWorld2D world)
    {
        for (int i = 0; i < _fixtures.Count; i++)
        {
            world.FixturePool.Give(_fixtures[i]);
        }
        _fixtures.Clear();
        _usedFixtures = 0;
        if (_fixtures.Capacity > 0)
        {
            world.FixturePool.GiveList(_fixtures);
            _fixtures = new List<Fixture>();
        }
        if (_staticBody is not null && _staticBody.World is null)
        {
            world.FixturePool.GiveStaticBody(_staticBody);
            _staticBody = null;
        }
        ReleaseBuffers();
    }

    /// <summary>Hands back scratch buffers a destroyed collider no longer needs.</summary>
    private protected virtual void ReleaseBuffers()
    {
    }

    private void ApplyMaterial()
    {
        for (int i = 0; i < _fixtures.Count; i++)
        {
            SetMaterial(_fixtures[i]);
        }
    }

    private void SetMaterial(Fixture fixture)
    {
        fixture.IsSensor = _isTrigger;
        fixture.Friction = _friction;
        fixture.Restitution = _bounciness;
    }
}
