/*
 * Checks the life of particles: bursts and rates, stopping and replaying, gravity, colour over
 * lifetime, simulation space and allocation. An emitter starts without a call to Play, so tests
 * set it up before the first frame, which already emits a burst due at time 0. Frames last 1/60 s
 * and a particle has age 0 after the frame that emits it, so after n frames such a burst is (n -
 * 1)/60 s old.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// With a rate of 0 and no looping, the particles come from one burst at time 0, which makes
    /// their number and age exact.
    /// </summary>
    private static ParticleEmitter Burst(int count, float lifetime)
    {
        var emitter = new SceneObject("Sparks").AddComponent<ParticleEmitter>();
        emitter.Looping = false;
        emitter.Duration = 0.5f;
        emitter.RateOverTime = 0f;
        emitter.StartLifetime = lifetime;
        emitter.Bursts = [new ParticleBurst(0f, count)];
        return emitter;
    }

    [Fact]
    public void ABurstLivesItsLifetimeAndThenTheEmitterEnds()
    {
        ParticleEmitter emitter = Burst(10, 1f);
        Assert.True(emitter.IsPlaying);

        _rt.Frames(1);
        Assert.Equal(10, emitter.ParticleCount);
        // After 59 frames the particles are 58/60 s old, just short of their lifetime, while the
        // emitter's duration of 0.5 s has run out.
        _rt.Frames(58);
        Assert.Equal(10, emitter.ParticleCount);
        Assert.True(emitter.IsAlive);
        Assert.False(emitter.IsEmitting);

        _rt.Frames(3);
        // After 62 frames the age has passed 1 s; with emission over and no particle left, the
        // emitter ends by itself.
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void RateEmitsPerSecondAndThePoolCapsTheCount()
    {
        var emitter = new SceneObject("Dust").AddComponent<ParticleEmitter>();
        emitter.RateOverTime = 20f;
        emitter.StartLifetime = 10f;
        _rt.Frames(60);
        // One second at 20 per second; 19 is allowed because summed fractions of a particle may
        // fall just short of the last one.
        Assert.InRange(emitter.ParticleCount, 19, 20);

        ParticleEmitter capped = Burst(50, 1f);
        capped.MaxParticles = 8;
        _rt.Frames(1);
        Assert.Equal(8, capped.ParticleCount);
    }

    [Fact]
    public void StopEndsEmissionButLetsParticlesLiveOnAndPlayStartsAgain()
    {
        var emitter = new SceneObject("Trail").AddComponent<ParticleEmitter>();
        emitter.RateOverTime = 60f;
        emitter.StartLifetime = 0.5f;
        _rt.Frames(10);
        int alive = emitter.ParticleCount;
        emitter.Stop();
        _rt.Frames(1);
        Assert.False(emitter.IsPlaying);
        Assert.True(emitter.IsAlive);
        Assert.True(emitter.ParticleCount <= alive);
        // 40 frames are 0.67 s, longer than the lifetime of 0.5 s, so the last particle has gone.
        _rt.Frames(40);
        Assert.False(emitter.IsAlive);

        emitter.Play();
        _rt.Frames(5);
        Assert.True(emitter.ParticleCount > 0);
    }

    [Fact]
    public void GravityAndColourOverLifetimeActOnEachParticle()
    {
        ParticleEmitter emitter = Burst(1, 1f);
        emitter.StartSpeed = 0f;
        emitter.GravityModifier = 1f;
        emitter.StartColor = new Color(1f, 0.5f, 1f, 1f);
        emitter.ColorOverLifetimeEnabled = true;
        var gradient = new Gradient();
        gradient.SetKeys(Color.White, 0f, new Color(0f, 0f, 1f), 1f, 1f, 0f, 0f, 1f);
        emitter.ColorOverLifetime = gradient;
        // The emitter keeps its own copy, so the caller may refill its gradient freely.
        gradient.SetKeys(Color.Black, 0f, Color.Black, 1f, 1f, 0f, 1f, 1f);

        _rt.Frames(31);
        Particle p = emitter.Particles[0];
        Assert.Equal(0.5f, p.Age, 3);
        Assert.Equal(-9.81f * 0.5f, p.Velocity.Y, 2);
        Color c = emitter.GetParticleColor(0);
        // Halfway through its life the gradient gives (0.5, 0.5, 1, 0.5), and multiplying by the
        // start colour halves green to 0.25.
        Assert.Equal(0.5f, c.R, 2);
        Assert.Equal(0.25f, c.G, 2);
        Assert.Equal(1f, c.B, 2);
        Assert.Equal(0.5f, c.A, 2);
    }

    [Fact]
    public void CopiesOfATemplateGetTheirOwnGradient()
    {
        var template = SceneObject.CreateTemplate("Highlight");
        var source = template.AddComponent<ParticleEmitter>();
        source.ColorOverLifetime.SetKeys(Color.White, 0f, Color.Black, 1f, 1f, 0f, 0f, 1f);

        var copy = SceneObject.Instantiate(template).GetComponent<ParticleEmitter>()!;
        // SetKeys changes the gradient the emitter holds, so one shared with the template would
        // turn the source black too.
        copy.ColorOverLifetime.SetKeys(Color.Black, 0f, Color.Black, 1f, 1f, 0f, 1f, 1f);

        Assert.Equal(Color.White, source.ColorOverLifetime.Evaluate(0f));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), copy.ColorOverLifetime.Evaluate(0f));
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingEmitter()
    {
        ParticleEmitter emitter = Burst(1, 5f);
        emitter.StartSpeed = 0f;
        emitter.SimulationSpace = SimulationSpace.World;
        _rt.Frames(1);
        emitter.Transform.Position = new Vector3(10f, 0f, 0f);
        _rt.Frames(1);
        Assert.Equal(Vector3.Zero, emitter.GetParticleWorldPosition(0));

        // The stored position stays (0, 0, 0); read as local, it is taken from the emitter's place
        // at x = 10.
        emitter.SimulationSpace = SimulationSpace.Local;
        Assert.Equal(new Vector3(10f, 0f, 0f), emitter.GetParticleWorldPosition(0));
    }

    [Fact]
    public void SimulatingAFullEmitterAllocatesNothing()
    {
        var emitter = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
        emitter.RateOverTime = 200f;
        emitter.StartLifetime = 0.2f;
        emitter.GravityModifier = 1f;
        emitter.Bursts = [new ParticleBurst(0.1f, 5)];
        emitter.Duration = 0.3f;
        emitter.ColorOverLifetimeEnabled = true;
        // These frames let first-time allocations happen before the measurement.
        _rt.Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        float sink = 0f;
        for (int i = 0; i < 200; i++)
        {
            // Calling Simulate directly keeps the rest of the runtime out of the measurement. At
            // 200 per second and a lifetime of 0.2 s, the rate alone keeps about 40 particles
            // alive.
            emitter.Simulate(1f / 60f);
            for (int p = 0; p < emitter.ParticleCount; p++)
            {
                sink += emitter.GetParticleColor(p).A;
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink > 0f);
    }
}
