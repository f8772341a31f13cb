/*
 * Checks the small components that run an effect and then clear up after themselves: timed
 * removal, steady rotation and size pulses. Each test builds a bare object, steps LevelWorld a set
 * number of frames and looks at what is left. Removal is tested with == null on the kept variable,
 * because the engine's operator reports a destroyed object as null while the reference itself
 * remains. Pulsing sets up the objects for the pulse tests.
 */
using Vantrel.Components;

namespace Game.Tests.Level;

public class EffectTests
{
    [Fact]
    public void AParticleEffectRemovesItselfOnceItsEmitterDurationHasPassed()
    {
        using var world = new LevelWorld();
        var effect = new SceneObject("Pickup FX");
        effect.AddComponent<ParticleEmitter>().Duration = 0.5f;
        effect.AddComponent<AutoDestroyParticleEffect>();

        // The removal is scheduled at the first frame, 1/60 s in.
        world.Frames(30);
        Assert.True(effect != null);
        world.Frames(2);
        Assert.True(effect == null);
    }

    [Fact]
    public void AnEffectWithoutAnEmitterGoesAtItsFirstFrame()
    {
        using var world = new LevelWorld();
        var effect = new SceneObject("Bare FX");
        effect.AddComponent<AutoDestroyParticleEffect>();

        world.Frames(1);

        Assert.True(effect == null);
    }

    /// <summary>
    /// Frames times step is one second in each row, so the turn has to come to 90 degrees whatever
    /// the step.
    /// </summary>
    [Theory]
    [InlineData(60, 1f / 60f)]
    [InlineData(30, 1f / 30f)]
    [InlineData(7, 1f / 7f)]
    public void ConstantRotationTurnsAQuarterPerSecondAboutItsOwnZWhateverTheFrameRate(int frames, float dt)
    {
        using var world = new LevelWorld();
        var spinner = new SceneObject("Spinner");
        // Tilted first, so that the object's own Z differs from its parent's and a turn about the
        // wrong axis shows.
        spinner.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        spinner.AddComponent<ConstantRotation>().Setup(new Vector3(0f, 0f, 90f));

        world.Frames(frames, dt);

        // The turn stands on the right of the product, which applies it about the object's own
        // axis. The other order would turn about the parent's.
        var expected = MathUtil.Euler(90f, 0f, 0f) * MathUtil.Euler(0f, 0f, 90f);
        // The absolute value is taken because q and -q are the same rotation. 0.9999 allows an
        // error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void OnePulseGrowsToTheFactorAndIsBackAtTheStartScaleThenTheComponentIsGone()
    {
        using var world = new LevelWorld();
        var (obj, pulse) = Pulsing(new Vector3(2f, 1f, 1f), pulses: 1);

        var scales = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            world.Frames(1);
            scales.Add(obj.Transform.LocalScale.X);
        }

        int peak = scales.IndexOf(scales.Max());
        Assert.Equal(2.2f, scales[peak], 4);
        // The top is reached about 0.125 s in.
        Assert.InRange(peak, 6, 8);
        Assert.Equal(2f, scales[16], 4);
        Assert.Equal(new Vector3(2f, 1f, 1f), obj.Transform.LocalScale);
        Assert.True(pulse == null);
        Assert.True(obj != null);
    }

    [Fact]
    public void NoPulsesToDoRestoresTheScaleAndRemovesTheComponentAtOnce()
    {
        using var world = new LevelWorld();
        var (obj, pulse) = Pulsing(new Vector3(3f), pulses: 0);

        world.Frames(1);

        Assert.True(pulse == null);
        Assert.Equal(new Vector3(3f), obj.Transform.LocalScale);
    }

    [Fact]
    public void RemovingAPulseHalfwayLeavesTheObjectAtItsStartScale()
    {
        using var world = new LevelWorld();
        var (obj, pulse) = Pulsing(new Vector3(1f), pulses: 3);
        // Five frames are 0.083 s, still on the way up. The start scale can then only come back if
        // the removal itself restores it.
        world.Frames(5);
        Assert.True(obj.Transform.LocalScale.X > 1.01f);

        EngineObject.Destroy(pulse);
        world.Frames(1);

        Assert.True(pulse == null);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void SeveralPulsesEachPeakAndTheLastEndsAtTheStartScale()
    {
        using var world = new LevelWorld();
        var (obj, pulse) = Pulsing(Vector3.One, pulses: 3);

        int peaks = 0;
        float previous = 1f;
        bool rising = false;
        for (int i = 0; i < 60; i++)
        {
            world.Frames(1);
            float s = obj.Transform.LocalScale.X;
            // Counts a top when a rise turns into a fall. A frame without change clears the rising
            // flag, so the rest after the last pulse adds nothing.
            if (rising && s < previous)
            {
                peaks++;
            }
            rising = s > previous;
            previous = s;
        }

        Assert.Equal(3, peaks);
        Assert.True(pulse == null);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    /// <summary>
    /// The object hangs under a switched-off holder until its scale and pulse count are set, so the
    /// pulse starts from the right values. The scale is set after parenting and is therefore the
    /// local one.
    /// </summary>
    private static (SceneObject Obj, TemporarySizeIncrease Pulse) Pulsing(Vector3 scale, int pulses)
    {
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var obj = new SceneObject("Pulsing");
        obj.Transform.SetParent(holder.Transform);
        obj.Transform.LocalScale = scale;
        var pulse = obj.AddComponent<TemporarySizeIncrease>();
        Fields.Set(pulse, "numScalesTodo", pulses);
        holder.SetActive(true);
        return (obj, pulse);
    }
}
