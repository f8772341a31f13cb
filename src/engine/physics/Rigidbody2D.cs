using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Engine;

/// <summary>
/// A 2D rigid body in the plane z = 0. The colliders on its object and its children ride on it. Before each
/// physics step a moved transform is pushed into the body; after it the body's pose is written back.
/// Velocities are in world units per second, angles in degrees, counter-clockwise seen from the camera.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private readonly List<Collider2D> _colliders = new();
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _gravityScale = 1f;
    private bool _isBullet;
    private float _mass;
    private bool _fixedRotation;
    private float _linearDamping;
    private float _angularDamping;
    private bool _hasCenterOfMass;
    private Vector2 _centerOfMass;
    private Vector2 _velocity;
    private float _angularVelocity;

    internal int PushedVersion = -1;
    internal Quaternion Tilt = Quaternion.Identity;
    internal bool HasTilt;

    /// <summary>Dynamic bodies fall and collide, kinematic ones move only by their velocity, static ones not at all.</summary>
    [Setting]
    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
            {
                return;
            }
            _bodyType = value;
            if (Body is not null)
            {
                Body.BodyType = ToAether(value);
                for (int i = 0; i < _colliders.Count; i++)
                {
                    _colliders[i].ShapeDirty = true;
                    Runtime.Current.Physics.MarkDirty(_colliders[i]);
                }
            }
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats, 2 falls twice as hard.</summary>
    [Setting]
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Continuous collision against other moving bodies too, so a fast body does not pass through them.</summary>
    [Setting]
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (Body is not null)
            {
                Body.IsBullet = value;
            }
        }
    }

    /// <summary>Mass in kilograms; 0 or less takes it from the colliders' areas and densities.</summary>
    [Setting]
    public float Mass
    {
        get => Body is not null && _bodyType == RigidbodyType2D.Dynamic ? Body.Mass : _mass;
        set
        {
            _mass = value;
            RefreshMass();
        }
    }

    /// <summary>Keeps the body from turning.</summary>
    [Setting]
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body is not null)
            {
                Body.FixedRotation = value;
                RefreshMass();
            }
        }
    }

    /// <summary>Linear damping per second: how fast the body loses speed on its own.</summary>
    [Setting]
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (Body is not null)
            {
                Body.LinearDamping = value;
            }
        }
    }

    /// <summary>Angular damping per second.</summary>
    [Setting]
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            if (Body is not null)
            {
                Body.AngularDamping = value;
            }
        }
    }

    /// <summary>The centre of mass in the object's local space; setting it overrides the colliders' centroid.</summary>
    [Setting]
    public Vector2 CenterOfMass
    {
        get => Body is not null && _bodyType == RigidbodyType2D.Dynamic ? AetherMath.ToEngine(Body.LocalCenter) : _centerOfMass;
        set
        {
            _hasCenterOfMass = true;
            _centerOfMass = value;
            RefreshMass();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector2 WorldCenterOfMass => Body is not null ? AetherMath.ToEngine(Body.WorldCenter) : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>Velocity of the centre of mass, world units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is not null ? AetherMath.ToEngine(Body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.LinearVelocity = AetherMath.ToAether(value);
            }
        }
    }

    /// <summary>Turn rate in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity * MathUtil.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is not null)
            {
                Body.AngularVelocity = value * MathUtil.Deg2Rad;
            }
        }
    }

    /// <summary>The body's angle in degrees, counter-clockwise; setting it turns the transform too.</summary>
    public float Rotation
    {
        get => Body is not null ? Body.Rotation * MathUtil.Rad2Deg : PhysicsWorld2D.PlanarAngle(Transform.Rotation) * MathUtil.Rad2Deg;
        set
        {
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
            Transform.Rotation = HasTilt ? Tilt * spin : spin;
            if (Body is not null && Body.World is not null)
            {
                Body.Rotation = value * MathUtil.Deg2Rad;
                PushedVersion = Transform.Version;
            }
        }
    }

    /// <summary>True while the simulation has this body in it.</summary>
    public bool IsSimulated => Body is not null && Body.World is not null;

    internal Body? Body { get; private set; }

    internal List<Collider2D> Colliders => _colliders;

    /// <summary>Adds a force in newtons at the centre of mass for the next step.</summary>
    public void AddForce(Vector2 force) => Body?.ApplyForce(AetherMath.ToAether(force));

    /// <summary>Adds an impulse in newton-seconds at the centre of mass: an instant change of velocity.</summary>
    public void AddImpulse(Vector2 impulse) => Body?.ApplyLinearImpulse(AetherMath.ToAether(impulse));

    /// <summary>Adds a torque in newton-metres, counter-clockwise, for the next step.</summary>
    public void AddTorque(float torque) => Body?.ApplyTorque(torque);

    protected override void OnActivated() => Runtime.Current.Physics.AddRigidbody(this);

    protected override void OnDeactivated() => Runtime.Current.Physics.RemoveRigidbody(this);

    protected override void OnRemoved() => Runtime.Current.Physics.RemoveRigidbody(this);

    /// <summary>Makes (or reuses) the simulation's body, at the transform's pose and with every setting.</summary>
    internal Body CreateBody()
    {
        var body = Body ?? new Body();
        body.BodyType = ToAether(_bodyType);
        body.IgnoreGravity = true;
        body.IsBullet = _isBullet;
        body.FixedRotation = _fixedRotation;
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        Vector3 position = Transform.Position;
        body.Position = AetherMath.ToAether(position);
        body.Rotation = PhysicsWorld2D.PlanarAngle(Transform.Rotation);
        Body = body;
        return body;
    }

    /// <summary>Puts the stored velocities on a body that just entered the world.</summary>
    internal void ApplyStoredVelocity()
    {
        Body!.LinearVelocity = AetherMath.ToAether(_velocity);
        Body.AngularVelocity = _angularVelocity * MathUtil.Deg2Rad;
    }

    /// <summary>Forgets the body's motion when it leaves the world, so a reactivated body starts at rest.</summary>
    internal void ClearStoredVelocity()
    {
        _velocity = Vector2.Zero;
        _angularVelocity = 0f;
    }

    internal void AttachCollider(Collider2D collider) => _colliders.Add(collider);

    internal void DetachCollider(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>Recomputes mass from the colliders, then applies the mass and centre set here.</summary>
    internal void RefreshMass()
    {
        var body = Body;
        if (body is null || body.World is null || _bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }
        body.ResetMassData();
        if (_mass > 0f)
        {
            float fromShapes = body.Mass;
            float inertia = body.Inertia;
            body.Mass = _mass;
            if (!_fixedRotation && fromShapes > 0f && inertia > 0f)
            {
                body.Inertia = inertia * _mass / fromShapes;
            }
        }
        if (_hasCenterOfMass)
        {
            body.LocalCenter = AetherMath.ToAether(_centerOfMass);
        }
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
