using System.Numerics;

namespace Engine;

/// <summary>
/// Emits and simulates particles on the engine clock from a fixed pool: a steady rate per second and
/// bursts within each cycle of <see cref="Duration"/> seconds, gravity, and an optional colour over each
/// particle's lifetime. Particles beyond the pool's size are not emitted.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private readonly Gradient _colorOverLifetime = new();
    private Particle[] _pool = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 100;
    private float _duration = 5f;
    private float _elapsed;
    private float _rateRemainder;
    private bool _playing;
    private bool _emitting;

    /// <summary>Length of one emission cycle in seconds (above 0).</summary>
    [Setting]
    public float Duration
    {
        get => _duration;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A particle emitter's duration must be above 0 seconds.");
            }
            _duration = value;
        }
    }

    /// <summary>Start a new cycle when one ends, instead of stopping emission.</summary>
    [Setting]
    public bool Looping { get; set; } = true;

    /// <summary>Start playing whenever the emitter's object becomes active.</summary>
    [Setting]
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted per second while playing.</summary>
    [Setting]
    public float RateOverTime { get; set; } = 10f;

    [Setting]
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    /// <summary>Seconds each particle lives.</summary>
    [Setting]
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Speed at emission, world units per second.</summary>
    [Setting]
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Particle diameter in world units.</summary>
    [Setting]
    public float StartSize { get; set; } = 1f;

    /// <summary>Multiple of the world's gravity (9.81 units per second squared, downwards) on each particle.</summary>
    [Setting]
    public float GravityModifier { get; set; }

    [Setting]
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Half-angle in degrees of the cone around the emitter's up direction that particles leave along; 180 for all directions.</summary>
    [Setting]
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the ball around the emitter in which particles start, world units.</summary>
    [Setting]
    public float ShapeRadius { get; set; }

    [Setting]
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Multiply each particle's start colour by <see cref="ColorOverLifetime"/> at its age.</summary>
    [Setting]
    public bool ColorOverLifetimeEnabled { get; set; }

    /// <summary>
    /// Colour over a particle's life (0 at emission, 1 at death). Assigning copies the keys into the
    /// emitter's own gradient, so one gradient can be refilled and assigned every frame.
    /// </summary>
    [Setting]
    public Gradient ColorOverLifetime
    {
        get => _colorOverLifetime;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, _colorOverLifetime))
            {
                _colorOverLifetime.CopyFrom(value);
            }
        }
    }

    /// <summary>The most <see cref="MaxParticles"/> may be: far more than any effect shows, far less than fills the memory.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>Size of the particle pool; the pool is allocated when first needed, not per frame.</summary>
    [Setting]
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value is < 1 or > MaxParticlesLimit)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A particle emitter holds from 1 to {MaxParticlesLimit} particles.");
            }
            if (value != _maxParticles)
            {
                _maxParticles = value;
                if (_pool.Length > 0)
                {
                    Array.Resize(ref _pool, value);
                    _count = Math.Min(_count, value);
                }
            }
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping cycle has ended and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while the emitter emits new particles.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while the emitter plays or still has live particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _elapsed;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    /// <summary>Starts emitting from the beginning of a cycle; an emitter already emitting carries on.</summary>
    public void Play()
    {
        if (_emitting)
        {
            return;
        }
        _playing = true;
        _emitting = true;
        _elapsed = 0f;
        _rateRemainder = 0f;
    }

    /// <summary>Stops emitting; particles already out live out their lifetime.</summary>
    public void Stop()
    {
        _playing = false;
        _emitting = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>The colour of a live particle now.</summary>
    public Color GetParticleColor(int index)
    {
        ref readonly Particle p = ref Particles[index];
        if (!ColorOverLifetimeEnabled)
        {
            return p.StartColor;
        }
        return p.StartColor * _colorOverLifetime.Evaluate(p.Lifetime > 0f ? p.Age / p.Lifetime : 1f);
    }

    /// <summary>World position of a live particle.</summary>
    public Vector3 GetParticleWorldPosition(int index)
    {
        ref readonly Particle p = ref Particles[index];
        return SimulationSpace == SimulationSpace.World ? p.Position : Transform.Position + Vector3.Transform(p.Position, Transform.Rotation);
    }

    /// <summary>The box around the live particles, or an empty box at the emitter without any.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            float r = 0f;
            Vector3 first = GetParticleWorldPosition(0);
            Vector3 min = first, max = first;
            for (int i = 0; i < _count; i++)
            {
                Vector3 p = GetParticleWorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                r = MathF.Max(r, _pool[i].Size * 0.5f);
            }
            return Bounds.FromMinMax(min - new Vector3(r), max + new Vector3(r));
        }
    }

    // The particles' store is made with the emitter, so that its first burst in play allocates nothing.
    protected override void OnCreated()
    {
        base.OnCreated();
        if (_pool.Length == 0)
        {
            _pool = new Particle[_maxParticles];
        }
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        Stop();
        Clear();
    }

    protected override void OnFrame() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        AgeAndMove(dt);
        if (_emitting)
        {
            Emit(dt);
        }
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void AgeAndMove(float dt)
    {
        Vector3 gravity = Gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Conjugate(Transform.Rotation));
        }
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emit(float dt)
    {
        float start = _elapsed;
        float end = start + dt;
        if (!Looping && end >= _duration)
        {
            EmitSpan(start, _duration, _duration - start);
            _elapsed = _duration;
            _emitting = false;
            return;
        }
        while (end >= _duration)
        {
            EmitSpan(start, _duration, _duration - start);
            start = 0f;
            end -= _duration;
        }
        EmitSpan(start, end, end - start);
        _elapsed = end;
    }

    // Emits what the cycle owes for [from, to): its share of the steady rate and the bursts due in it.
    private void EmitSpan(float from, float to, float seconds)
    {
        _rateRemainder += MathF.Max(0f, RateOverTime) * seconds;
        int n = (int)_rateRemainder;
        _rateRemainder -= n;
        ParticleBurst[] bursts = Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            if (bursts[i].Time >= from && bursts[i].Time < to)
            {
                n += Math.Max(0, bursts[i].Count);
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (!EmitOne())
            {
                break;
            }
        }
    }

    private bool EmitOne()
    {
        if (_pool.Length == 0)
        {
            _pool = new Particle[_maxParticles];
        }
        if (_count == _pool.Length)
        {
            return false;
        }
        Vector3 dir = RandomDirectionInCone(ShapeAngle);
        Vector3 offset = ShapeRadius > 0f ? RandomDirectionInCone(180f) * ShapeRadius * MathF.Cbrt(Random.Value) : Vector3.Zero;
        Vector3 position = offset;
        Vector3 velocity = dir * StartSpeed;
        if (SimulationSpace == SimulationSpace.World)
        {
            Quaternion rot = Transform.Rotation;
            position = Transform.Position + Vector3.Transform(offset, rot);
            velocity = Vector3.Transform(velocity, rot);
        }
        _pool[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0f,
            Lifetime = StartLifetime,
            Size = StartSize,
            StartColor = StartColor,
        };
        return true;
    }

    // A direction in the emitter's local frame within `halfAngle` degrees of +y, even over the cap's area.
    private static Vector3 RandomDirectionInCone(float halfAngle)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = Random.Range(cosMax, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Random.Range(0f, 2f * MathF.PI);
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }
}
