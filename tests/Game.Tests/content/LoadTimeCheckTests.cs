namespace Game.Tests.Content;

/// <summary>
/// One change to a copy of the shipped content, of the kind that used to load and then stop the game in
/// the middle of a run; now each stops the load with one line naming the file and the place.
/// </summary>
public sealed class LoadTimeCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "duneglide-checked-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _data = Path.Combine(Path.GetTempPath(), "duneglide-checked-data-" + Guid.NewGuid().ToString("N"));

    public LoadTimeCheckTests()
    {
        foreach (string file in Directory.EnumerateFiles(GameHarness.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(_root, Path.GetRelativePath(GameHarness.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    // file, text replaced, replacement, the start of the message, a part of the rest
    public static TheoryData<string, string, string, string, string> Changes => new()
    {
        // Played by name from the game's code: at the first tap, the run's end and the reset
        { "scenes/SampleScene.json", "\"Name\": \"GameStart\"", "\"Name\": \"GameStrat\"",
            "scenes/SampleScene.json at $.objects[", "._animator: the animator on 'HUD' has no state 'GameStart'" },
        // Played as the menu fades in, on the first frame
        { "scenes/MenuScene.json", "\"Name\": \"MenuFadeIn\"", "\"Name\": \"MenuFadeInn\"",
            "scenes/MenuScene.json at $.objects[", "._animator: the animator on " },
        // A track of a state played at the first pickup
        { "templates/effects/Pickup.json", "{ \"Path\": \"\", \"Property\": \"LocalScaleY\"", "{ \"Path\": \"Glow\", \"Property\": \"LocalScaleY\"",
            "templates/effects/Pickup.json at $.children[0].components[2].States[0].Tracks[1].Path: ", "'Glow' is not an object under " },
        { "templates/effects/Pickup.json", "\"DefaultState\": \"Swell\"", "\"DefaultState\": \"Swel\"",
            "templates/effects/Pickup.json at $.children[0].components[2].DefaultState: ", "there is no state 'Swel'; the states are 'Swell'" },
        // The colour theme's first step, at the first frame
        { "scenes/SampleScene.json", "\"_colorTransitionTime\": 0.5", "\"_colorTransitionTime\": 0",
            "scenes/SampleScene.json at $.objects[", "._colorTransitionTime: the colour step must last more than 0 seconds, not 0" },
        // The steering range, at the first tap
        { "templates/road/Road.json", "\"_minHeight\": -3", "\"_minHeight\": 20",
            "templates/road/Road.json at $.components[", "._minHeight: the lowest the road may steer to (20) is above the highest (9)" },
        // The ball's surface, built as the game scene starts; a huge count once ran the memory out
        { "scenes/SampleScene.json", "\"_wedges\": 6", "\"_wedges\": 1000000000",
            "scenes/SampleScene.json at $.objects[", "._wedges: the surface takes from 2 to 64 wedges, not 1000000000" },
        // Read when the first run ends
        { "settings/analytics.json", "\"android\"", "\"androd\"",
            "settings/analytics.json at $", "androd" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFaultThatOnceWaitedForPlayStopsTheLoad(string file, string find, string replace, string start, string part)
    {
        string path = Path.Combine(_root, file);
        string text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = _data });
        var library = Duneglide.GameContent.Open(_root);
        runtime.Scenes.AddSource(library);

        var e = Assert.Throws<ContentException>(() => Duneglide.GameContent.CheckAll(library));

        Assert.StartsWith(start, e.Message);
        Assert.Contains(part, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void ASceneTheGameLoadsDuringPlayMustBeThere()
    {
        File.Delete(Path.Combine(_root, "scenes", "MenuScene.json"));
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = _data });
        var library = Duneglide.GameContent.Open(_root);
        runtime.Scenes.AddSource(library);

        var e = Assert.Throws<ContentException>(() => Duneglide.GameContent.CheckAll(library));

        Assert.Equal("scenes/MenuScene.json: the file does not exist; the game loads the scene 'MenuScene' during play", e.Message);
    }

    [Fact]
    public void TheShippedContentPassesEveryCheck()
    {
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = _data });
        var library = Duneglide.GameContent.Open(_root);
        runtime.Scenes.AddSource(library);

        Duneglide.GameContent.CheckAll(library);
    }
}
