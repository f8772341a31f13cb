/*
 * Checks how content files turn into templates and scenes: references between objects, overrides
 * laid over a template, variants, and failed or repeated loads. The constructor writes the
 * templates Ball and effects/Spark to a temporary folder and registers its library as a scene
 * source, so a test only adds the files it needs and loads them by name. Many asserts compare
 * object identity, since a reference to the wrong copy would otherwise look correct.
 */
using System.Numerics;

namespace Engine.Tests.Content;

public sealed class TemplateAndReferenceTests : IDisposable
{
    private readonly TestRuntime _rt = new();
    private readonly ContentFolder _content = new();

    public TemplateAndReferenceTests()
    {
        // Ball holds both kinds of reference: object: paths start at the root's own name, while
        // template: names another file. Tests below rely on Count 3, Speed 2 and the Tail/Tip
        // nesting.
        _content
            .Write("templates/effects/Spark.json", """{ "name": "Spark", "components": [{ "type": "ContentProbe", "Count": 1 }] }""")
            .Write("templates/Ball.json", """
                { "name": "Ball", "layer": "Car", "position": [0, 1, 0],
                  "components": [
                    { "type": "ContentProbe", "Count": 3, "Speed": 2, "Anchor": "object:Ball/Tail",
                      "Partner": "template:effects/Spark", "Spawn": "object:Ball/Tail/Tip" } ],
                  "children": [
                    { "name": "Tail", "position": [-1, 0, 0], "children": [{ "name": "Tip" }] } ] }
                """);
        _rt.Runtime.Scenes.AddSource(_content.Library);
    }

    public void Dispose()
    {
        _content.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Flushes the pending loads right after the request, so callers can look at the scene's
    /// objects without ticking a frame.
    /// </summary>
    private Scene LoadScene(string name)
    {
        var scene = Scenes.Load(name);
        _rt.Runtime.FlushPendingLoads();
        return scene;
    }

    [Fact]
    public void TemplateIsBuiltOnceDetachedWithItsInnerReferences()
    {
        var ball = _content.Library.GetTemplate("Ball");
        var probe = ball.GetComponent<ContentProbe>()!;

        Assert.Same(ball, _content.Library.GetTemplate("Ball"));
        Assert.True(ball.IsTemplate);
        Assert.Equal((Layers.Car, new Vector3(0, 1, 0)), (ball.Layer, ball.Transform.LocalPosition));
        // The setting's type decides what a reference yields: Anchor gets Tail's Transform, Spawn
        // gets the SceneObject Tip, and Partner gets the component on the cached Spark template.
        Assert.Same(ball.Transform.GetChild(0), probe.Anchor);
        Assert.Same(ball.Transform.GetChild(0).GetChild(0).SceneObject, probe.Spawn);
        Assert.Same(_content.Library.GetTemplate("effects/Spark").GetComponent<ContentProbe>(), probe.Partner);
    }

    [Fact]
    public void InstantiatedTemplatePointsInnerReferencesAtTheCopyAndKeepsTemplateReferences()
    {
        var copy = EngineObject.Instantiate(_content.Library.GetTemplate("Ball"));
        var probe = copy.GetComponent<ContentProbe>()!;

        // References inside the copied tree move to the copy; Spark lies outside it, so Partner
        // still points at the shared template.
        Assert.Same(copy.Transform.GetChild(0), probe.Anchor);
        Assert.Same(copy.Transform.GetChild(0).GetChild(0).SceneObject, probe.Spawn);
        Assert.Same(_content.Library.GetTemplate("effects/Spark").GetComponent<ContentProbe>(), probe.Partner);
    }

    [Fact]
    public void SceneObjectFromTemplateOverridesPoseFieldsAndAddsComponentsAndChildren()
    {
        // Player's Partner names Target, which comes later in the list, so the reference can only
        // be resolved once both objects exist.
        _content.Write("scenes/Level.json", """
            { "objects": [
              { "template": "Ball", "name": "Player", "position": [5, 0, 0], "rotation": [0, 0, 90], "scale": [2, 2, 2],
                "layer": "Hazard", "active": false,
                "components": [
                  { "type": "ContentProbe", "Speed": 9, "Partner": "object:Target" },
                  { "type": "MeshFilter", "SharedMesh": "mesh:cube" } ],
                "children": [{ "name": "Extra" }] },
              { "name": "Target", "components": [{ "type": "ContentProbe", "Count": 42 }] } ] }
            """);

        var scene = LoadScene("Level");

        Assert.Equal(new[] { "Player", "Target" }, scene.RootObjects.Select(o => o.Name));
        var player = scene.RootObjects[0];
        var probe = player.GetComponent<ContentProbe>()!;
        // The ContentProbe entry changes the template's component instead of adding a second:
        // Count 3 is inherited and Speed 9 replaces 2. Ball has no MeshFilter, so that one is
        // added.
        Assert.Single(player.GetComponents<ContentProbe>());
        Assert.Equal((3, 9f), (probe.Count, probe.Speed));
        Assert.Same(scene.RootObjects[1].GetComponent<ContentProbe>(), probe.Partner);
        // Ball/Tail still resolves although the root is now called Player.
        Assert.Same(player.Transform.GetChild(0), probe.Anchor);
        Assert.Same(Primitives.Cube, player.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(new[] { "Tail", "Extra" }, player.Transform.Children.Select(c => c.Name));
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(2, 2, 2)), (player.Transform.LocalPosition, player.Transform.LocalScale));
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal((Layers.Hazard, false), (player.Layer, player.ActiveSelf));
        Assert.Equal(3, _content.Library.GetTemplate("Ball").GetComponent<ContentProbe>()!.Count);
        Assert.Equal(2f, _content.Library.GetTemplate("Ball").GetComponent<ContentProbe>()!.Speed);
    }

    [Fact]
    public void TemplateVariantStartsFromAnotherTemplate()
    {
        // No name is given, so the variant keeps Ball's, as it keeps Speed 2.
        _content.Write("templates/BigBall.json", """{ "template": "Ball", "scale": [3, 3, 3], "components": [{ "type": "ContentProbe", "Count": 30 }] }""");

        var big = _content.Library.GetTemplate("BigBall");

        Assert.True(big.IsTemplate);
        Assert.Equal(("Ball", 30, 2f), (big.Name, big.GetComponent<ContentProbe>()!.Count, big.GetComponent<ContentProbe>()!.Speed));
        Assert.Same(big.Transform.GetChild(0), big.GetComponent<ContentProbe>()!.Anchor);
        Assert.NotSame(_content.Library.GetTemplate("Ball"), big);
    }

    [Fact]
    public void TheNthEntryOfATypeOverridesTheNthComponentOfThatTypeAndLaterOnesAreAdded()
    {
        _content
            .Write("templates/Pair.json", """
                { "components": [
                    { "type": "ContentProbe", "Count": 1, "Speed": 5 },
                    { "type": "MeshFilter" },
                    { "type": "ContentProbe", "Count": 2, "Speed": 6 } ] }
                """)
            .Write("templates/Trio.json", """
                { "template": "Pair", "components": [
                    { "type": "ContentProbe", "Count": 10 },
                    { "type": "ContentProbe", "Count": 20 },
                    { "type": "ContentProbe", "Count": 30 } ] }
                """);

        var probes = _content.Library.GetTemplate("Trio").GetComponents<ContentProbe>();

        // Entries pair up by order within their type, so the MeshFilter in between does not count.
        // 10 lands on the probe with Speed 5 and 20 on the one with 6; 30 finds no third probe, so
        // a new one starts at Speed 0.
        Assert.Equal(new[] { (10, 5f), (20, 6f), (30, 0f) }, probes.Select(p => (p.Count, p.Speed)));
    }

    [Fact]
    public void SceneAcceptsAPlainListAndRunsHooksOnceLoaded()
    {
        HookRecorder.Journal.Clear();
        _content.Write("scenes/Plain.json", """
            [ { "name": "A", "components": [{ "type": "HookRecorder" }], "children": [{ "name": "B", "components": [{ "type": "HookRecorder" }] }] },
              { "name": "Off", "active": false, "components": [{ "type": "HookRecorder" }] } ]
            """);

        var scene = LoadScene("Plain");

        // Parent comes before child, with Created and Activated together for each object. Off logs
        // nothing because it is inactive, yet it is one of the three objects counted.
        Assert.Equal(new[] { "A.Created", "A.Activated", "B.Created", "B.Activated" }, HookRecorder.Journal);
        Assert.Equal(3, scene.CountObjects());
        Assert.Same(scene, scene.RootObjects[0].Transform.GetChild(0).SceneObject.Scene);
    }

    [Fact]
    public void BrokenSceneAddsNothingToTheScene()
    {
        _content.Write("scenes/Broken.json", """[ { "name": "Fine" }, { "name": "Bad", "components": [{ "type": "Nope" }] } ]""");

        // Calling BuildScene directly keeps the scene at hand after the throw. Fine precedes the
        // entry with the unknown type, so an empty scene proves that earlier objects are not left
        // behind.
        var scene = new Scene("Broken");
        Assert.Throws<ContentException>(() => _content.Library.BuildScene("Broken", scene));

        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void EveryLoadBuildsFreshObjects()
    {
        _content.Write("scenes/Twice.json", """[ { "template": "Ball" } ]""");

        var first = LoadScene("Twice").RootObjects[0];
        var second = LoadScene("Twice").RootObjects[0];

        // The second load destroys the first scene's objects. The variable still holds a
        // reference, so this relies on the == operator treating a destroyed object as null.
        Assert.True(first == null);
        Assert.NotSame(first, second);
        Assert.Equal("Ball", second.Name);
    }
}
