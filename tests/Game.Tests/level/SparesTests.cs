/*
 * Drives the Spares pool, which hands out copies of a template and keeps handed-back ones switched
 * off for the next Take. Most tests open a LevelWorld, take copies, change them or hand them back,
 * step some frames and then check identity, state and IdleCount. The frame steps matter because a
 * destroyed object or a part that removes itself is looked for only after frames have run. IssueOf
 * gives a number that rises when a copy is taken again, so Give can tell the current holder from
 * an earlier one.
 */
using Vantrel.Components;

namespace Game.Tests.Level;

public class SparesTests
{
    [Fact]
    public void AHandedBackCopyIsTakenAgainSwitchedOnAtItsTemplatesPoseAndAtRest()
    {
        using var world = new LevelWorld();
        var template = PiecesTests.PickupTemplate();
        template.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        template.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 20f);
        var parent = new SceneObject("Chunk");

        var copy = Spares.Take(template);
        int issue = Spares.IssueOf(copy);
        // Parent, position, scale, turn and speed are all disturbed before the copy goes back, so
        // a reset left out of the pool shows up in the checks after the second Take.
        copy.Transform.SetParent(parent.Transform);
        copy.Transform.Position = new Vector3(4f, 2f, 0f);
        copy.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        copy.Transform.Rotate(new Vector3(0f, 0f, 90f));
        copy.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5f, 1f);
        world.Frames(2);

        Spares.Give(copy);
        // No frame has run since Give, so switching off, detaching and counting as idle must all
        // happen within the call itself.
        Assert.False(copy.ActiveSelf);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(1, Spares.IdleCount(template));
        world.Frames(1);

        var again = Spares.Take(template);
        // The one idle copy must be used up before anything new is made, which is also why
        // IdleCount falls back to 0 below.
        Assert.Same(copy, again);
        Assert.True(again.ActiveSelf);
        Assert.True(Spares.IssueOf(again) > issue);
        Assert.Equal(template.Transform.LocalPosition, again.Transform.LocalPosition);
        Assert.Equal(template.Transform.LocalScale, again.Transform.LocalScale);
        // A quaternion and its negative stand for the same rotation, hence the absolute value. A
        // dot product above 0.99999 means the two differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(template.Transform.LocalRotation, again.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(Vector2.Zero, again.GetComponent<Rigidbody2D>()!.Velocity);
        Assert.Equal(0, Spares.IdleCount(template));
        world.Frames(1);
        // Looked at one frame later, so that a destruction left pending from the hand-back would
        // have taken effect by now.
        Assert.True(again != null);
    }

    [Fact]
    public void ReservedCopiesAreMadeAtOnceAndAsManyAsWereReservedStayWhenHandedBack()
    {
        using var world = new LevelWorld();
        var template = PiecesTests.PickupTemplate();
        const int reserved = 100;

        Spares.Reserve(template, reserved);
        Assert.Equal(reserved, Spares.IdleCount(template));
        // Counted while the 100 copies are idle. The same number after they have all been taken
        // shows that Take switched existing copies on and made no new ones.
        int objects = world.Runtime.CountSceneObjects();

        var out1 = new List<SceneObject>();
        for (int i = 0; i < reserved; i++)
        {
            out1.Add(Spares.Take(template));
        }
        world.Frames(1);
        Assert.Equal(objects, world.Runtime.CountSceneObjects());
        Assert.All(out1, copy => Assert.True(copy.ActiveSelf));

        // More than an unreserved template keeps idle come back, so the next run makes none anew.
        out1.ForEach(Spares.Give);
        world.Frames(1);
        Assert.Equal(reserved, Spares.IdleCount(template));
        Assert.Equal(objects, world.Runtime.CountSceneObjects());

        // Reserving again counts the idle copies already there.
        Spares.Reserve(template, reserved / 2);
        // 50 are asked for and 100 are idle, so none is added and none is dropped.
        Assert.Equal(reserved, Spares.IdleCount(template));
    }

    [Fact]
    public void AHolderWithAnOldIssueCannotHandBackACopySomeoneElseTookSince()
    {
        using var world = new LevelWorld();
        var template = PiecesTests.PickupTemplate();
        var copy = Spares.Take(template);
        // Read before Give, because the retake below puts the same object under a higher number.
        int oldIssue = Spares.IssueOf(copy);
        Spares.Give(copy);
        var retaken = Spares.Take(template);
        Assert.Same(copy, retaken);

        // The copy is out under its second issue while these calls carry the first, so both must
        // leave it alone. With the number ignored, it would be switched off under its new holder.
        Spares.Give(copy, oldIssue);
        Spares.Give(copy, oldIssue);
        world.Frames(1);

        Assert.True(retaken != null && retaken.ActiveSelf);
        // Handing back twice under the current issue keeps it once.
        Spares.Give(retaken, Spares.IssueOf(retaken));
        Spares.Give(retaken, Spares.IssueOf(retaken));
        Assert.Equal(1, Spares.IdleCount(template));
    }

    [Fact]
    public void APartThatRemovedItselfIsBackAndPlaysAgainWhenTheCopyIsTakenAgain()
    {
        using var world = new LevelWorld();
        var (template, pulseTemplate) = FlashTemplate();
        var copy = Spares.Take(template);
        // This transform is held across the hand-back. The child object itself stays with the copy
        // and only its component goes, so the same reference serves for the second playing.
        var pulse = copy.Transform.GetChild(0);

        // The pulse plays out and removes itself, leaving the copy one component short of its template.
        world.Frames(60);
        Assert.Null(pulse.SceneObject.GetComponent<TemporarySizeIncrease>());
        Spares.Give(copy);
        world.Frames(1);
        // A missing part does not cost the copy its place in the pool, unlike the extra part or
        // the missing child in the next test.
        Assert.True(copy != null);
        Assert.Equal(1, Spares.IdleCount(template));

        Assert.Same(copy, Spares.Take(template));
        var again = pulse.SceneObject.GetComponent<TemporarySizeIncrease>();
        Assert.NotNull(again);
        // 1.8 is the value set on the template, so the part that came back carries the template's
        // setting.
        Assert.Equal(1.8f, Fields.Get<float>(again, "increasedScaleFactor"));
        world.Frames(9);
        // The template's scale is 0.6, so nine frames in X must be past 0.6 * 1.3 = 0.78. Thirty
        // frames later it must be exactly 0.6 again, with the part gone once more.
        Assert.True(pulse.LocalScale.X > pulseTemplate.Transform.LocalScale.X * 1.3f, $"the pulse did not play again: {pulse.LocalScale}");
        world.Frames(30);
        Assert.Equal(pulseTemplate.Transform.LocalScale, pulse.LocalScale);
        Assert.Null(pulse.SceneObject.GetComponent<TemporarySizeIncrease>());
    }

    [Fact]
    public void CopiesThatGainedAPartOrLostAChildAndObjectsFromElsewhereAreDestroyed()
    {
        using var world = new LevelWorld();
        var (template, _) = FlashTemplate();
        var gained = Spares.Take(template);
        gained.AddComponent<ConstantRotation>();
        var lostChild = Spares.Take(template);
        EngineObject.Destroy(lostChild.Transform.GetChild(0).SceneObject);
        var stranger = new SceneObject("Stranger");
        // Lets the child's destruction take effect, so that Give meets a copy that is really one
        // child short.
        world.Frames(1);

        Spares.Give(gained);
        Spares.Give(lostChild);
        Spares.Give(stranger);
        world.Frames(1);

        // The variables still hold their references. Comparing equal to null is how the engine's
        // objects report that they were destroyed.
        Assert.True(gained == null);
        Assert.True(lostChild == null);
        Assert.True(stranger == null);
        Assert.Equal(0, Spares.IdleCount(template));
    }

    // A flash with a pulsing child, as the pickup effect has.
    private static (SceneObject Flash, SceneObject Pulse) FlashTemplate()
    {
        var template = SceneObject.CreateTemplate("Flash");
        template.AddComponent<ParticleEmitter>();
        var pulse = SceneObject.CreateTemplate("Pulse");
        pulse.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        var increase = pulse.AddComponent<TemporarySizeIncrease>();
        Fields.Set(increase, "increasedScaleFactor", 1.8f);
        Fields.Set(increase, "timeToScale", 0.3f);
        // With keepWorldPose false the child's local values are kept as they were set, so its
        // scale under the flash is the 0.6 the pulse test compares with.
        pulse.Transform.SetParent(template.Transform, keepWorldPose: false);
        return (template, pulse);
    }

    [Fact]
    public void ANewRuntimeStartsWithNoSpares()
    {
        // Made outside both worlds and used in both, so only the change of runtime can account for
        // the empty pool. The first world is disposed at the end of its block, before the second
        // is built.
        var template = PiecesTests.PickupTemplate();
        SceneObject first;
        using (var world = new LevelWorld())
        {
            first = Spares.Take(template);
            Spares.Give(first);
            Assert.Equal(1, Spares.IdleCount(template));
        }
        using var next = new LevelWorld();

        Assert.Equal(0, Spares.IdleCount(template));
        Assert.NotSame(first, Spares.Take(template));
    }

    [Fact]
    public void AnEffectTakenFromTheSparesGoesBackWhenItsCycleHasPlayed()
    {
        using var world = new LevelWorld();
        var template = SceneObject.CreateTemplate("Pickup FX");
        var emitter = template.AddComponent<ParticleEmitter>();
        emitter.Duration = 0.5f;
        emitter.Looping = false;
        template.AddComponent<AutoDestroyParticleEffect>();

        var effect = Spares.Take(template);
        // Thirty frames of 1/60 s make up the emitter's Duration of 0.5 s, so the effect is still
        // on here and must be back in the pool two frames later.
        world.Frames(30);
        Assert.True(effect.ActiveSelf);
        world.Frames(2);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(1, Spares.IdleCount(template));

        // Played again, it waits out a whole cycle once more.
        Assert.Same(effect, Spares.Take(template));
        world.Frames(30);
        Assert.True(effect.ActiveSelf);
        world.Frames(2);
        Assert.False(effect.ActiveSelf);
    }
}
