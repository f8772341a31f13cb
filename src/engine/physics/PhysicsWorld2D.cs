using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// The 2D physics world of a runtime, on the physics library. Every change to bodies and fixtures is made
/// here outside the library's step (it throws on changes made inside); contact and overlap begins are
/// gathered after the step and handed out afterwards, so handlers may change or destroy anything.
/// </summary>
internal sealed class PhysicsWorld2D
{
    private readonly World _world = new(nkast.Aether.Physics2D.Common.Vector2.Zero);
    private readonly List<Rigidbody2D> _rigidbodies = new();
    private readonly List<Collider2D> _statics = new();
    private readonly List<Collider2D> _dirty = new();
    private readonly List<Collider2D> _scratchColliders = new();
    private readonly ContactEvents _events = new();
    private readonly CircleTriggerPairs _circleTriggers;
    private readonly WorldRaycaster _raycaster;
    private readonly Body _anchor = new();
    private bool _pairsPending;

    /// <param name="runtime">The owner: each runtime has a world of its own.</param>
    public PhysicsWorld2D(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _raycaster = new WorldRaycaster(_world);
        _circleTriggers = new CircleTriggerPairs(_world);
        _world.ContactManager.ContactFilter = _circleTriggers.Filter;
        _world.Add(_anchor);
    }

    /// <summary>World gravity in units per second squared; bodies feel it times their gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>
    /// Whether fast bodies are looked after (see <see cref="MaxStepParts"/>); on by default, since without it
    /// a falling ball at 22 times gravity passes through an edge within half a second. Benchmarks turn it off
    /// to tell its cost apart.
    /// </summary>
    internal bool ContinuousCollision { get; set; } = true;

    /// <summary>
    /// A step in which a body would move further than half its thinnest shape is taken in up to this many
    /// equal parts, so that it cannot pass through a thin surface; a body faster still gets the library's
    /// continuous collision instead.
    /// </summary>
    internal const int MaxStepParts = 8;

    internal ConvexDecomposer Decomposer { get; } = new();

    internal EdgeSlots EdgeSlots { get; } = new();

    internal LoopMatch LoopMatch { get; } = new();

    internal FixturePool FixturePool { get; } = new();

    internal World World => _world;

    /// <summary>Copies transforms of bodies and colliders into the simulation; the world does it before every step and query.</summary>
    internal void PushTransforms()
    {
        SyncDirty();
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            PushRigidbody(_rigidbodies[i]);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            PushStatic(_statics[i]);
        }
        FindPendingPairs();
    }

    /// <summary>
    /// Puts the transforms in, runs the step's hooks (if given), steps the simulation, writes bodies back to
    /// their transforms and hands out contact and overlap begins.
    /// </summary>
    public void Step(float dt, Action? hooks = null)
    {
        PushTransforms();
        if (hooks is not null)
        {
            hooks();
            // The hooks may have moved, leaned or switched off things; the step must see that.
            PushTransforms();
        }
        int parts = ContinuousCollision ? PartsToKeepUp(dt) : 1;
        if (parts > MaxStepParts)
        {
            // Too fast for parts: the library's time-of-impact solve catches it, at the price of a few
            // allocations inside the library.
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
            parts = 1;
        }
        else
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        }
        float partDt = dt / parts;
        for (int part = 0; part < parts; part++)
        {
            // The library clears forces after every step.
            ApplyGravity();
            _world.Step(partDt);
            _events.Collect(_world, _circleTriggers);
        }
        WriteBack();
        _events.Dispatch();
    }

    /// <summary>The nearest solid collider the ray meets within the distance on the masked layers.</summary>
    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        PushTransforms();
        return _raycaster.Cast(ray, out hit, maxDistance, mask);
    }

    internal void MarkDirty(Collider2D collider)
    {
        if (!collider.InDirtyList)
        {
            collider.InDirtyList = true;
            _dirty.Add(collider);
        }
    }

    /// <summary>Applies every queued collider change.</summary>
    internal void SyncDirty()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var collider = _dirty[i];
            collider.InDirtyList = false;
            collider.Sync(this);
        }
        _dirty.Clear();
    }

    internal void AddRigidbody(Rigidbody2D rigidbody)
    {
        if (_rigidbodies.Contains(rigidbody))
        {
            return;
        }
        var body = rigidbody.CreateBody();
        _world.Add(body);
        rigidbody.ApplyStoredVelocity();
        rigidbody.PushedVersion = rigidbody.Transform.Version;
        RememberTilt(rigidbody, rigidbody.Transform.Rotation);
        _rigidbodies.Add(rigidbody);
        rigidbody.SceneObject.GetComponentsInChildren(false, _scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            MarkDirty(_scratchColliders[i]);
        }
        _scratchColliders.Clear();
    }

    internal void RemoveRigidbody(Rigidbody2D rigidbody)
    {
        if (!_rigidbodies.Remove(rigidbody))
        {
            return;
        }
        var colliders = rigidbody.Colliders;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var collider = colliders[i];
            collider.Detach(this);
            MarkDirty(collider);
        }
        rigidbody.ClearStoredVelocity();
        var body = rigidbody.Body!;
        _world.Remove(body);
    }

    internal void AddStatic(Collider2D collider, Body body)
    {
        var transform = collider.Transform;
        StaticPose(collider, out var position, out float angle);
        body.Position = position;
        body.Rotation = angle;
        _world.Add(body);
        collider.PushedVersion = transform.Version;
        _statics.Add(collider);
    }

    internal void RemoveStatic(Collider2D collider, Body body)
    {
        _statics.Remove(collider);
        _world.Remove(body);
    }

    /// <summary>Refreshes the broad-phase entries of a body whose fixtures changed shape.</summary>
    internal void RequestResync(Body body)
    {
        if (body.World is null)
        {
            return;
        }
        var position = body.Position;
        body.SetTransformIgnoreContacts(ref position, body.Rotation);
        _pairsPending = true;
    }

    /// <summary>Asks for new contact pairs before the next step, after fixtures were reshaped or added in place.</summary>
    internal void PairsChanged() => _pairsPending = true;

    /// <summary>Puts a collider's own static body at its transform's pose and refreshes its broad-phase entries there.</summary>
    internal void PlaceStatic(Collider2D collider, Body body)
    {
        if (body.World is null)
        {
            return;
        }
        var transform = collider.Transform;
        StaticPose(collider, out var position, out float angle);
        body.SetTransformIgnoreContacts(ref position, angle);
        collider.PushedVersion = transform.Version;
        _pairsPending = true;
    }

    /// <summary>Whether a collider's own static body stands where <see cref="PlaceStatic"/> would put it.</summary>
    internal static bool IsPlaced(Collider2D collider, Body body)
    {
        StaticPose(collider, out var position, out float angle);
        return body.Position == position && body.Rotation == angle;
    }

    // Where a collider's own static body belongs: at its transform, or at the origin for a shape in world units.
    private static void StaticPose(Collider2D collider, out nkast.Aether.Physics2D.Common.Vector2 position, out float angle)
    {
        if (collider.AnchoredAtOrigin)
        {
            position = default;
            angle = 0f;
            return;
        }
        var transform = collider.Transform;
        position = AetherMath.ToAether(transform.Position);
        angle = PlanarAngle(transform.Rotation);
    }

    /// <summary>The angle about z of a rotation, counter-clockwise in radians.</summary>
    internal static float PlanarAngle(Quaternion rotation)
    {
        if (rotation.X == 0f && rotation.Y == 0f)
        {
            return 2f * MathF.Atan2(rotation.Z, rotation.W);
        }
        return MathUtil.ToEuler(rotation).Z * MathUtil.Deg2Rad;
    }

    private void PushRigidbody(Rigidbody2D rigidbody)
    {
        var transform = rigidbody.Transform;
        var body = rigidbody.Body!;
        var colliders = rigidbody.Colliders;
        if (transform.Version != rigidbody.PushedVersion)
        {
            rigidbody.PushedVersion = transform.Version;
            Quaternion rotation = transform.Rotation;
            RememberTilt(rigidbody, rotation);
            var position = AetherMath.ToAether(transform.Position);
            body.SetTransformIgnoreContacts(ref position, PlanarAngle(rotation));
            body.Awake = true;
            _pairsPending = true;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.Transform.Version != collider.PushedVersion)
            {
                collider.PushedVersion = collider.Transform.Version;
                collider.RefreshFrame(this);
            }
        }
    }

    private void PushStatic(Collider2D collider)
    {
        var transform = collider.Transform;
        if (transform.Version == collider.PushedVersion)
        {
            return;
        }
        collider.PushedVersion = transform.Version;
        if (collider.AnchoredAtOrigin)
        {
            // Its shape is in world units: the object moving moves none of it.
            return;
        }
        var body = collider.Body!;
        var position = AetherMath.ToAether(transform.Position);
        body.SetTransformIgnoreContacts(ref position, PlanarAngle(transform.Rotation));
        collider.RefreshFrame(this);
        _pairsPending = true;
    }

    // The library finds pairs for moved proxies only at the end of its solve; asking for them now lets a
    // ball meet a road that moved under it in this very step. A full set-transform is the library's one
    // public way to ask, so it is done on an empty body that has no fixtures to refresh.
    private void FindPendingPairs()
    {
        if (!_pairsPending)
        {
            return;
        }
        _pairsPending = false;
        var position = _anchor.Position;
        _anchor.SetTransform(ref position, 0f);
    }

    // How many equal parts the step needs so that no dynamic body moves further in one part than half its
    // thinnest shape, the most it can move without passing through a thin surface unseen.
    private int PartsToKeepUp(float dt)
    {
        int parts = 1;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rigidbody = _rigidbodies[i];
            var body = rigidbody.Body!;
            if (rigidbody.BodyType != RigidbodyType2D.Dynamic || !body.Awake)
            {
                continue;
            }
            float thinnest = float.MaxValue;
            var colliders = rigidbody.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                if (!colliders[c].IsTrigger)
                {
                    thinnest = MathF.Min(thinnest, colliders[c].ThinnestHalfWidth);
                }
            }
            if (thinnest == float.MaxValue)
            {
                continue;
            }
            if (thinnest <= 0f)
            {
                return int.MaxValue;
            }
            // The velocity this step ends with, gravity included, is what carries the body the furthest.
            Vector2 velocity = AetherMath.ToEngine(body.LinearVelocity) + Gravity * (rigidbody.GravityScale * dt);
            float travel = velocity.Length() * dt;
            float needed = MathF.Ceiling(travel / (thinnest * 0.5f));
            if (needed > parts)
            {
                parts = needed >= int.MaxValue ? int.MaxValue : (int)needed;
            }
        }
        return parts;
    }

    private void ApplyGravity()
    {
        Vector2 gravity = Gravity;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rigidbody = _rigidbodies[i];
            float scale = rigidbody.GravityScale;
            if (scale == 0f || rigidbody.BodyType != RigidbodyType2D.Dynamic)
            {
                continue;
            }
            var body = rigidbody.Body!;
            body.ApplyForce(AetherMath.ToAether(gravity * (scale * body.Mass)));
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rigidbody = _rigidbodies[i];
            var body = rigidbody.Body!;
            if (rigidbody.BodyType == RigidbodyType2D.Static || !body.Awake)
            {
                continue;
            }
            var transform = rigidbody.Transform;
            Vector3 old = transform.Position;
            var position = body.Position;
            transform.Position = new Vector3(position.X, position.Y, old.Z);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, body.Rotation);
            transform.Rotation = rigidbody.HasTilt ? rigidbody.Tilt * spin : spin;
            rigidbody.PushedVersion = transform.Version;
            var colliders = rigidbody.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                colliders[c].PushedVersion = colliders[c].Transform.Version;
            }
        }
    }

    // Keeps whatever the transform has besides its turn about z, so writing the body back preserves it.
    private static void RememberTilt(Rigidbody2D rigidbody, Quaternion rotation)
    {
        if (rotation.X == 0f && rotation.Y == 0f)
        {
            rigidbody.HasTilt = false;
            rigidbody.Tilt = Quaternion.Identity;
            return;
        }
        float angle = PlanarAngle(rotation);
        rigidbody.Tilt = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle);
        rigidbody.HasTilt = true;
    }
}
