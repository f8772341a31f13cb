
/*
 * Loads the scenes, templates, materials and settings of the repository's content folder through a
 * content library, and plays a demo scene for 240 frames. Files turns a folder into the names the
 * library takes, and Try turns a failed load into a line of a shared list, so one assertion at the
 * end reports the faults of all four folders together. Each scene gets its own runtime, while the
 * other three kinds share one runtime and one library.
 */
namespace Game.Tests.Content;

/// <summary>Loads every file of the repository's content folder, so a broken content file fails the build.</summary>
public class RepositoryContentTests
{
    private static readonly string ContentRoot = GameHarness.ContentRoot;

    [Fact]
    public void EveryContentFileLoads()
    {
        var problems = new List<string>();
        foreach (string name in Files(ContentLibrary.ScenesFolder))
        {
            Try(problems, () =>
            {
                using var rt = new TestRuntime();
                rt.Runtime.Scenes.AddSource(GameLibrary());
                var scene = Engine.Scenes.Load(name);
                // The load asked for above is still pending until this flush, so IsLoaded is read
                // only after it.
                rt.Runtime.FlushPendingLoads();
                Assert.True(scene.IsLoaded);
            });
        }
        using (new TestRuntime())
        {
            var library = GameLibrary();
            foreach (string path in Files(ContentLibrary.TemplatesFolder))
            {
                Try(problems, () => library.GetTemplate(path));
            }
            foreach (string path in Files(ContentLibrary.MaterialsFolder))
            {
                Try(problems, () => library.GetMaterial(path));
            }
            foreach (string path in Files(ContentLibrary.SettingsFolder))
            {
                Try(problems, () => library.ReadSettings(path));
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        // With the scenes folder missing or empty the loop has nothing to fail on, so this keeps
        // the test from passing on no scenes; the other folders may be empty.
        Assert.NotEmpty(Files(ContentLibrary.ScenesFolder));
    }

    [Fact]
    public void DemoBallFallsOntoTheBoxesAndRollsWhileTheLabelFollowsIt()
    {
        using var rt = new TestRuntime();
        rt.Runtime.Scenes.AddSource(Fixtures.Demo.DemoContent.Open());
        var scene = Engine.Scenes.Load(Fixtures.Demo.DemoContent.Scene);
        rt.Runtime.FlushPendingLoads();
        var ball = scene.RootObjects.Single(o => o.Name == "Ball").Transform;
        var label = scene.RootObjects.Single(o => o.Name == "HUD").GetComponentInChildren<TextLabel>()!;
        var start = ball.Position;

        rt.Frames(60);
        var landed = ball.Position;
        rt.Frames(180);

        // The first 60 frames must drop the ball at least 1 unit but not below 0.
        Assert.InRange(landed.Y, 0f, start.Y - 1f);
        Assert.True(ball.Position.X > landed.X + 2f, $"the ball should roll right, but went from x {landed.X} to {ball.Position.X}");
        Assert.InRange(ball.Position.Y, -1f, 1f);
        // An x of 3.14 must read "x 3.1", with a point whatever the machine's culture.
        Assert.Equal(FormattableString.Invariant($"x {MathF.Round(ball.Position.X, 1):0.0}"), label.Text);
        Assert.NotNull(Camera.Main);
    }

    // Content names the app's and the game's components, which the app registers by assembly.
    private static ContentLibrary GameLibrary() => GameHarness.NewContentLibrary();

    private static void Try(List<string> problems, Action load)
    {
        try
        {
            load();
        }
        catch (ContentException e)
        {
            // Other exceptions, a failed assertion among them, pass through and end the test at
            // once.
            problems.Add(e.Message);
        }
    }

    private static List<string> Files(string folder)
    {
        var data = new List<string>();
        string dir = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir))
        {
            return data;
        }
        string[] files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            // Under the templates folder, effects/Pickup.json becomes "effects/Pickup", with
            // forward slashes on each platform.
            data.Add(Path.GetRelativePath(dir, file)[..^".json".Length].Replace('\\', '/'));
        }
        return data;
    }
}
