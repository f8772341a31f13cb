/*
 * Checks how Instantiate and AddComponentCopy clone objects: which references move to the copies,
 * which stay, which fields carry over and when OnCreated runs. The tests build templates from
 * Linked components, copy them, and compare the results mostly by identity, since a copy that
 * still pointed into its template could otherwise look right. Objects land in the active scene of
 * a TestRuntime that is new for each test.
 */
namespace Engine.Tests;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void CopyRemapsInnerReferencesKeepsOuterOnesAndStartsFresh()
    {
        var outside = new SceneObject("Outside");
        var template = SceneObject.CreateTemplate("Ship");
        var child = SceneObject.CreateTemplate("Wing");
        child.Transform.LinkParent(template.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var wing = child.AddComponent<Linked>();
        var ship = template.AddComponent<Linked>();
        ship.Partner = wing;
        ship.Target = outside;
        ship.Speed = 7;
        ship.Many = new[] { wing, ship };
        // This field has no [Setting], so the copy is expected to start at 0 and not at 99.
        ship.RuntimeCounter = 99;

        var copy = EngineObject.Instantiate(template);

        var shipCopy = copy.GetComponent<Linked>()!;
        // Looks for the wing only if the search from the root meets the root's own component
        // first; a null here makes the test fail further down.
        var wingCopy = copy.GetComponentInChildren<Linked>() == shipCopy
            ? copy.Transform.GetChild(0).SceneObject.GetComponent<Linked>()!
            : null!;
        Assert.NotSame(ship, shipCopy);
        Assert.Same(wingCopy, shipCopy.Partner);
        Assert.Same(outside, shipCopy.Target);
        Assert.Equal(7, shipCopy.Speed);
        Assert.Equal(new Linked[] { wingCopy, shipCopy }, shipCopy.Many);
        // The array itself must be new too, or a change to the copy's list would reach the
        // template.
        Assert.NotSame(ship.Many, shipCopy.Many);
        Assert.Equal(0, shipCopy.RuntimeCounter);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), wingCopy.Transform.LocalPosition);
        Assert.True(shipCopy.CreatedCalled);
        Assert.False(ship.CreatedCalled);
        Assert.True(template.IsTemplate);
        Assert.Contains(copy, _rt.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void InactiveCopyWaitsForActivationAndGenericFormReturnsMatchingComponent()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Linked>();
        // Switched off before copying: the copy inherits the inactive state, so its OnCreated
        // waits for SetActive.
        template.SetActive(false);
        var second = template.AddComponent<Linked>();
        second.Speed = 3;

        // Copies the whole object but returns the counterpart of the component passed in; Speed 3
        // tells it from the first Linked, which has 0.
        var copy = EngineObject.Instantiate(second);

        Assert.Equal(3, copy.Speed);
        Assert.NotSame(second, copy);
        Assert.False(copy.CreatedCalled);
        copy.SceneObject.SetActive(true);
        Assert.True(copy.CreatedCalled);
    }

    [Fact]
    public void AComponentCopyPointsAtItsNewObjectWhereTheOriginalPointedAtItsOwn()
    {
        var outside = new SceneObject("Outside");
        var template = SceneObject.CreateTemplate("T");
        var first = template.AddComponent<Linked>();
        var second = template.AddComponent<Linked>();
        second.Partner = first;
        second.Target = template;
        second.Speed = 5;
        second.Many = new[] { second, first };
        first.Target = outside;
        var target = new SceneObject("Target");
        // Stands on the target beforehand as the counterpart of the template's first Linked.
        var targetFirst = target.AddComponent<Linked>();

        var copy = (Linked)target.AddComponentCopy(second);
        var outward = (Linked)target.AddComponentCopy(first);

        // References into the template's object are translated to the target: first becomes
        // targetFirst, template becomes target, and second becomes the copy itself.
        Assert.Same(targetFirst, copy.Partner);
        Assert.Same(target, copy.Target);
        Assert.Equal(5, copy.Speed);
        Assert.Equal(new Linked[] { copy, targetFirst }, copy.Many);
        Assert.Same(outside, outward.Target);
        Assert.True(copy.CreatedCalled);
        Assert.Equal(3, target.GetComponents<Linked>().Length);
    }

    [Fact]
    public void CopyUnderParentJoinsParentsScene()
    {
        var parent = new SceneObject("Parent");
        var template = SceneObject.CreateTemplate("T");
        var copy = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(parent.Scene, copy.Scene);
        // A scene's roots are its parentless objects, so the copy belongs to the scene without
        // being listed here.
        Assert.DoesNotContain(copy, parent.Scene!.RootObjects);
    }

    private sealed class Linked : Component
    {
        [Setting] public Linked? Partner;
        [Setting] public SceneObject? Target;
        [Setting] public int Speed;
        [Setting] public Linked[] Many = Array.Empty<Linked>();
        public int RuntimeCounter;
        public bool CreatedCalled;

        protected override void OnCreated() => CreatedCalled = true;
    }
}
