using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

// The collider's fixture slots: a rebuild writes its shapes into the fixtures it already has, in order,
// reusing a slot whose fixture has the shape wanted, taking one of that shape from the pool otherwise, and
// handing the rest back when the collider goes.
public abstract partial class Collider2D
{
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

    /// <summary>
    /// Turns the fixtures of the one loop this collider was last built as, <paramref name="before"/>, into
    /// the edges of <paramref name="after"/> (both in body space, the body unmoved): an edge whose corners and
    /// neighbours are as they were is left alone, one that changed is reshaped in its fixture and only its
    /// broad-phase entry is moved, new edges take spare fixtures and edges that went leave the body.
    /// </summary>
    /// <returns>False, changing nothing, when the collider is not built as that one loop.</returns>
    private protected bool ReshapeEdgeLoop(ReadOnlySpan<Vector2> before, ReadOnlySpan<Vector2> after)
    {
        var body = Body;
        var world = body?.World;
        int na = before.Length, nb = after.Length;
        if (body is null || world is null || na < 3 || nb < 3 || _usedFixtures != na || _fixtures.Count < na)
        {
            return false;
        }
        var broadPhase = world.ContactManager.BroadPhase;
        if (!_loopBoxesKept)
        {
            // The first change after a full build reads the boxes once; from then on they are kept here.
            Fit(ref _loopBoxes, na);
            for (int i = 0; i < na; i++)
            {
                broadPhase.GetFatAABB(_fixtures[i].Proxies[0].ProxyId, out _loopBoxes[i]);
            }
            _loopBoxesKept = true;
        }
        var match = World.LoopMatch;
        match.Match(before, after);
        body.GetTransform(out var pose);
        match.PairTheRest(after, _loopBoxes, pose);
        Fit(ref _nextLoopBoxes, nb);
        var arranged = World.EdgeSlots.Arranged;
        arranged.Clear();
        int spare = na;
        bool moved = false;
        for (int j = 0; j < nb; j++)
        {
            int source = match.Source[j];
            if (match.Unchanged[j])
            {
                arranged.Add(_fixtures[source]);
                _nextLoopBoxes[j] = _loopBoxes[source];
                continue;
            }
            Fixture fixture;
            if (source >= 0)
            {
                fixture = _fixtures[source];
            }
            else if (spare < _fixtures.Count && _fixtures[spare].Body is null && _fixtures[spare].Shape is EdgeShape)
            {
                fixture = _fixtures[spare++];
            }
            else
            {
                fixture = World.FixturePool.Take(ShapeType.Edge) ?? new Fixture(new EdgeShape(default, new nkast.Aether.Physics2D.Common.Vector2(1f, 0f)));
                fixture.Tag = this;
                SetMaterial(fixture);
            }
            var edge = (EdgeShape)fixture.Shape;
            SetEdgeVertices(edge, after[j > 0 ? j - 1 : nb - 1], after[j], after[j + 1 < nb ? j + 1 : 0], after[j + 2 < nb ? j + 2 : j + 2 - nb]);
            if (fixture.Body is null)
            {
                body.Add(fixture);
                broadPhase.GetFatAABB(fixture.Proxies[0].ProxyId, out _nextLoopBoxes[j]);
                moved = true;
            }
            else
            {
                ref var proxy = ref fixture.Proxies[0];
                edge.ComputeAABB(out proxy.AABB, ref pose, 0);
                ref var box = ref _loopBoxes[source];
                if (box.Contains(ref proxy.AABB))
                {
                    // Still inside its broad-phase box: the tree has nothing to do.
                    _nextLoopBoxes[j] = box;
                }
                else
                {
                    broadPhase.MoveProxy(proxy.ProxyId, ref proxy.AABB, default);
                    broadPhase.GetFatAABB(proxy.ProxyId, out _nextLoopBoxes[j]);
                    moved = true;
                }
            }
            arranged.Add(fixture);
        }
        for (int i = 0; i < na; i++)
        {
            if (!match.Taken[i])
            {
                body.Remove(_fixtures[i]);
                arranged.Add(_fixtures[i]);
                moved = true;
            }
        }
        for (int i = spare; i < _fixtures.Count; i++)
        {
            arranged.Add(_fixtures[i]);
        }
        _fixtures.Clear();
        _fixtures.AddRange(arranged);
        arranged.Clear();
        _usedFixtures = nb;
        (_loopBoxes, _nextLoopBoxes) = (_nextLoopBoxes, _loopBoxes);
        if (moved)
        {
            World.PairsChanged();
        }
        return true;
    }

    private static void Fit(ref AABB[] boxes, int count)
    {
        if (boxes.Length < count)
        {
            boxes = new AABB[Math.Max(count, boxes.Length * 2)];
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
            if (AnchoredAtOrigin)
            {
                pose = new nkast.Aether.Physics2D.Common.Transform(default, 0f);
                return;
            }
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

    private void SetMaterial(Fixture fixture)
    {
        fixture.IsSensor = _isTrigger;
        fixture.Friction = _friction;
        fixture.Restitution = _bounciness;
    }
}
