using Game.Tests.Level;

namespace Game.Tests.Launch;

/// <summary>
/// The content loads while the window opens: a broken file found then closes the window again with the
/// same one line and exit code as before a window was thought of, and wins over a window that cannot open.
/// </summary>
public sealed class WindowedContentErrorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "duneglide-window-content-" + Guid.NewGuid().ToString("N"));

    public WindowedContentErrorTests()
    {
        foreach (string file in Directory.EnumerateFiles(GameHarness.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(_root, "content", Path.GetRelativePath(GameHarness.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        string scene = Path.Combine(_root, "content", "scenes", "SampleScene.json");
        string text = File.ReadAllText(scene);
        Assert.Contains("\"_wedges\": 6", text);
        File.WriteAllText(scene, text.Replace("\"_wedges\": 6", "\"_wedges\": 1000000000", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [LevelDisplayFact]
    public void A_broken_file_found_while_the_window_opens_closes_it_with_one_line() => AssertOneLine(display: true);

    [Fact]
    public void A_broken_file_is_told_before_a_missing_display() => AssertOneLine(display: false);

    private void AssertOneLine(bool display)
    {
        string data = Path.Combine(_root, "data");
        var environment = display ? null : new Dictionary<string, string?> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };

        var (code, stderr) = GameProcess.Run(["--content", Path.Combine(_root, "content"), "--data-dir", data, "--frames", "30"], environment);

        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, line => line.StartsWith("duneglide: scenes/SampleScene.json at $.objects[", StringComparison.Ordinal) &&
            line.Contains("._wedges: the surface takes from 2 to 64 wedges, not 1000000000", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, line => line.Contains("cannot open a window", StringComparison.Ordinal));
        Assert.Equal(1, code);
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
        // Nothing of the run was kept: it never started.
        Assert.False(File.Exists(Path.Combine(data, "settings.json")));
    }
}
