/*
 * Plays short linear clips on scene objects and checks the animated values after a counted number
 * of frames. TestRuntime.Frames moves time on by a sixtieth of a second per frame, so the frame
 * counts are clip times: 30 frames are half a second. The tests set up States or Clips, start a
 * clip by Play or by activation, run frames, and then read the result from the object itself. The
 * runtime is made anew for each test and disposed after it.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The empty path means the animated object itself. The last key is at 0.5 s, which makes the
    /// clip 30 frames long.
    /// </summary>
    private static AnimationClip Fade(string name, float from, float to) =>
        new(name, false, new AnimationTrack("", AnimatedProperty.GroupAlpha, AnimationCurve.Linear(0f, from, 0.5f, to)));

    [Fact]
    public void AStateFadesAGroupOverItsLengthAndHoldsTheEnd()
    {
        var menu = new SceneObject("Menu");
        var group = menu.AddComponent<CanvasGroup>();
        var animator = menu.AddComponent<Animator>();
        animator.States = [Fade("MenuFadeIn", 0f, 1f), Fade("MenuFadeOut", 1f, 0f)];
        _rt.Frames(1);

        animator.Play("MenuFadeIn");
        // Play applies the clip's first values at once: no frame has run since the call.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal("MenuFadeIn", animator.CurrentStateName);
        _rt.Frames(15);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, animator.GetNormalizedTime(), 3);
        // 15 + 30 frames are 0.75 s, past the end at 0.5 s. The time must stop at 1 and not run on
        // to 1.5.
        _rt.Frames(30);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, animator.GetNormalizedTime());
        Assert.False(animator.IsPlaying());

        animator.Play("MenuFadeOut", 0);
        _rt.Frames(30);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void TracksReachChildrenByPathAndLeaveUnanimatedRotationAxesAlone()
    {
        var root = new SceneObject("Hud");
        var child = new SceneObject("Score");
        child.Transform.SetParent(root.Transform);
        // No track drives X, so writing the Z rotation must keep these 30 degrees.
        child.Transform.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        var image = child.AddComponent<Image>();
        var animator = root.AddComponent<Animator>();
        animator.States =
        [
            new AnimationClip("GameStart", false,
                new AnimationTrack("Score", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, -50f, 1f, 0f)),
                new AnimationTrack("Score", AnimatedProperty.LocalRotationZ, AnimationCurve.Linear(0f, 0f, 1f, 90f)),
                new AnimationTrack("Score", AnimatedProperty.ColorA, AnimationCurve.Linear(0f, 0f, 1f, 1f))),
        ];
        _rt.Frames(1);
        animator.Play("GameStart");
        // One second, the full length of the three tracks: Y from -50 to 0, Z from 0 to 90
        // degrees, alpha from 0 to 1.
        _rt.Frames(60);

        Assert.Equal(0f, child.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, image.Color.A, 3);
        Vector3 euler = child.Transform.LocalEulerAngles;
        Assert.Equal(30f, euler.X, 2);
        Assert.Equal(90f, euler.Z, 2);
    }

    [Fact]
    public void DefaultStatePlaysOnActivationAndLoopingStatesWrap()
    {
        var obj = new SceneObject("Spinner");
        // Kept inactive during setup, so that the states and the default are in place when
        // activation looks for them.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.States = [new AnimationClip("Bob", true, new AnimationTrack("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f)))];
        animator.DefaultState = "Bob";
        obj.SetActive(true);
        // 1.5 s of a clip of 1 s: wrapped round, X is 0.5, whereas a clip that held its end would
        // show 1.
        _rt.Frames(90);

        Assert.Equal("Bob", animator.CurrentStateName);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.X, 2);
        Assert.True(animator.IsPlaying());
    }

    [Fact]
    public void UnknownStatesAndBrokenTracksAreReportedByName()
    {
        var obj = new SceneObject("Panel");
        var animator = obj.AddComponent<Animator>();
        animator.States = [Fade("MenuFadeIn", 0f, 1f)];

        // An unknown name and a known clip that cannot bind give different exception types, both
        // thrown by Play itself.
        Assert.Contains("'GameEnd'", Assert.Throws<ArgumentException>(() => animator.Play("GameEnd")).Message);
        // The fade needs a canvas group on the animated object.
        Assert.Contains("CanvasGroup", Assert.Throws<InvalidOperationException>(() => animator.Play("MenuFadeIn")).Message);
    }

    [Fact]
    public void ClipAnimationPlaysOnlyClipsItHolds()
    {
        var obj = new SceneObject("Chest");
        var clips = obj.AddComponent<ClipAnimation>();
        // 0.25 s are 15 frames, so the 20 frames below run past the end and the scale stays at 2.
        clips.Clips = [new AnimationClip("Open", false, new AnimationTrack("", AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0f, 1f, 0.25f, 2f)))];
        _rt.Frames(1);

        // ClipAnimation answers an unknown name with false, where Animator.Play throws.
        Assert.False(clips.Play("Close"));
        Assert.False(clips.IsPlaying);
        Assert.True(clips.Play("Open"));
        _rt.Frames(20);
        Assert.Equal(2f, obj.Transform.LocalScale.Y);
        Assert.False(clips.IsPlaying);
    }
}
