using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// Base of the 2D colliders: a shape in the plane z = 0, extruded along z for 3D ray casts. It rides on
/// the nearest live <see cref="Rigidbody2D"/> among its object and parents, or is static on its own.
/// Changes are collected and applied to the simulation before the next step or query, never during one.
/// </summary>
public abstract partial class Collider2D : Component
{
    private static int NextId;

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

    internal readonly int Id = Interlocked.Increment(ref NextId);
    internal bool InDirtyList;
    internal bool ShapeDirty = true;
    internal int PushedVersion = -1;
    internal ShapeFrame BuiltFrame;

    // The broad-phase boxes of the one edge loop last reshaped in place, in loop order, while they are known.
    private AABB[] _loopBoxes = [];
    private AABB[] _nextLoopBoxes = [];
    private bool _loopBoxesKept;

    // Whether the fixtures of the last build are on the body it was made for: a detached collider's are not,
    // and the next build puts them back whole.
    private bool _fixturesOnBody;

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

    /// <summary>
    /// True when the collider's own static body stays at the world's origin and its shape is given in world
    /// units, whatever its object's transform: see <see cref="PolygonCollider2D.PathsInWorldSpace"/>.
    /// </summary>
    internal bool AnchoredAtOrigin => WorldSpaceShape && AttachedRigidbody is null;

    /// <summary>Whether the shape is given in world units rather than the object's own.</summary>
    private protected virtual bool WorldSpaceShape => false;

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

    internal static PhysicsWorld2D World => Runtime.Current.Physics;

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
        _loopBoxesKept = false;
        _fixturesOnBody = false;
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
        if (AnchoredAtOrigin)
        {
            return new ShapeFrame(Vector2.Zero, 0f, Vector2.One);
        }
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
        if (_fixturesOnBody && ReferenceEquals(body, _staticBody) && body.World is not null && frame.Equals(BuiltFrame)
            && PhysicsWorld2D.IsPlaced(this, body) && TryReshapeInPlace(world))
        {
            // Only the fixtures whose shape changed were touched, and only their broad-phase entries moved.
            ShapeDirty = false;
            return;
        }
        _usedFixtures = 0;
        _loopBoxesKept = false;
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
        _fixturesOnBody = true;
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

    /// <summary>
    /// Brings the fixtures of a static collider that has not moved in line with a changed shape by touching
    /// only what changed; false when the change needs a full rebuild (which then follows).
    /// </summary>
    private protected virtual bool TryReshapeInPlace(PhysicsWorld2D world) => false;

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
}
