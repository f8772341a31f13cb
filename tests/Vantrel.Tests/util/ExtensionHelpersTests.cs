/*
 * Checks the scene object helpers that act on a component or on a whole hierarchy, using small
 * trees built by Child inside a test runtime. Each test places objects that the helper must reach
 * beside ones it must leave alone. The helpers differ in reach: layers are set on inactive objects
 * too, whereas the particle helpers pass over them. The single-object helpers stop at the root.
 */
using System.Numerics;
using Engine;

namespace Vantrel.Tests.Util;

public sealed class ExtensionHelpersTests : IDisposable
{
    private readonly TestRuntime _engine = new(keepLog: true);

    public void Dispose() => _engine.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void SetLayerRecursiveReachesGrandchildrenAndInactiveChildren()
    {
        // The hidden branch is two levels deep, so the test also covers an active child below an
        // inactive parent.
        var root = new SceneObject("root");
        SceneObject child = Child(root, "child");
        SceneObject grandchild = Child(child, "grandchild");
        SceneObject hidden = Child(root, "hidden");
        SceneObject hiddenChild = Child(hidden, "hiddenChild");
        hidden.SetActive(false);

        root.Transform.SetLayerRecursive(Layers.Hazard);

        Assert.All(new[] { root, child, grandchild, hidden, hiddenChild }, o => Assert.Equal(Layers.Hazard, o.Layer));
    }

    [Fact]
    public void ParticleHelpersReachActiveDescendantsOnly()
    {
        var root = new SceneObject("root");
        ParticleEmitter own = root.AddComponent<ParticleEmitter>();
        ParticleEmitter below = Child(root, "child").AddComponent<ParticleEmitter>();
        SceneObject hidden = Child(root, "hidden");
        ParticleEmitter hiddenEmitter = hidden.AddComponent<ParticleEmitter>();
        hidden.SetActive(false);
        foreach (ParticleEmitter emitter in new[] { own, below, hiddenEmitter })
        {
            // Stopped first, so that an emitter seen playing later was started by the helper.
            emitter.Stop();
        }

        root.PlayParticleEffectsRecursive();
        Assert.True(own.IsPlaying && below.IsPlaying);
        Assert.False(hiddenEmitter.IsPlaying);

        // Started directly because the helper skips it. It must still be playing after the
        // recursive stop, which shows that stopping ignores inactive objects as well.
        hiddenEmitter.Play();
        root.StopParticleEffectsRecursive();
        Assert.False(own.IsPlaying || below.IsPlaying);
        Assert.True(hiddenEmitter.IsPlaying);
    }

    [Fact]
    public void PlayAnimationRecursivePlaysOnlyWhereTheClipExists()
    {
        var root = new SceneObject("root");
        ClipAnimation withClip = Child(root, "a").AddComponent<ClipAnimation>();
        withClip.Clips = new[] { new AnimationClip("Pop", true) };
        ClipAnimation without = Child(root, "b").AddComponent<ClipAnimation>();
        without.Clips = new[] { new AnimationClip("Other", true) };

        root.PlayAnimationRecursive("Pop");
        // A name found nowhere must neither throw nor disturb the clip that the first call
        // started.
        root.PlayAnimationRecursive("Missing");

        Assert.Equal("Pop", withClip.CurrentClipName);
        Assert.Equal("", without.CurrentClipName);
    }

    [Fact]
    public void UIColourHelpersColourImagesAndLabels()
    {
        var root = new SceneObject("root");
        Image image = root.AddComponent<Image>();
        SceneObject child = Child(root, "child");
        Image childImage = child.AddComponent<Image>();
        TextLabel label = child.AddComponent<TextLabel>();
        var red = new Color(1f, 0f, 0f, 1f);
        var blue = new Color(0f, 0f, 1f, 1f);

        root.SetImageColourRecursive(red);
        // The label keeps its white colour, since the image helper touches images only; the UI
        // helper below colours both kinds. Comparing tuples checks all three colours at once.
        Assert.Equal((red, red, Color.White), (image.Color, childImage.Color, label.Color));

        root.SetUIColourRecursive(blue);
        Assert.Equal((blue, blue, blue), (image.Color, childImage.Color, label.Color));
    }

    [Fact]
    public void SafeRemoveComponentDestroysTheFirstOfItsKindOnly()
    {
        var root = new SceneObject("root");
        root.AddComponent<Image>();
        root.AddComponent<Image>();

        root.SafeRemoveComponent<Image>();
        // There is no label on the object, so this call must pass quietly.
        root.SafeRemoveComponent<TextLabel>();
        // The components are counted only after a frame has run, so that the destruction can take
        // effect.
        _engine.Frames(1);

        Assert.Single(root.GetComponents<Image>());
    }

    /// <summary>
    /// The type argument picks the renderer kind. The plain form changes the root's own renderer
    /// and leaves the child's material null, while the recursive form replaces the root's material
    /// as well as the child's.
    /// </summary>
    [Fact]
    public void MaterialHelpersSetTheRenderersOfTheChosenKind()
    {
        var root = new SceneObject("root");
        MeshRenderer own = root.AddComponent<MeshRenderer>();
        MeshRenderer below = Child(root, "child").AddComponent<MeshRenderer>();
        var first = new Material(name: "first");
        var second = new Material(name: "second");

        root.SetMaterial<MeshRenderer>(first);
        Assert.Same(first, own.Material);
        Assert.Null(below.Material);

        root.SetMaterialRecursive<MeshRenderer>(second);
        Assert.Same(second, own.Material);
        Assert.Same(second, below.Material);
    }

    /// <summary>
    /// The camera stands at z = -10 and sees the box at the origin, ten units ahead. At z = -20 the
    /// box is ten units behind it, and at x = 500 it is level with the first position but far
    /// outside the view to the side.
    /// </summary>
    [Fact]
    public void VisibilityFollowsTheCameraViewVolume()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        var box = new SceneObject("box");
        // The cube mesh gives the renderer an extent to test against the view.
        box.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        MeshRenderer renderer = box.AddComponent<MeshRenderer>();

        Assert.True(RendererExtensions.IsVisibleFrom(renderer, camera));

        box.Transform.Position = new Vector3(0, 0, -20);
        Assert.False(RendererExtensions.IsVisibleFrom(renderer, camera));

        box.Transform.Position = new Vector3(500, 0, 0);
        Assert.False(RendererExtensions.IsVisibleFrom(renderer, camera));
    }
}
