/*
 * Checks how OptionsFile keeps player options as JSON, by saving from one instance and reading the
 * same path through a new one, since loading happens in the constructor. The damaged-file cases
 * capture the log and fix the clock, then follow the file from being set aside to being replaced
 * by the next save. xUnit builds a new instance of the class for each test case, so no case sees
 * another's temporary folder. The last test goes through the static Options and the runtime
 * instead.
 */
namespace Engine.Tests.IO;

public sealed class OptionsFileTests : IDisposable
{
    /// <summary>
    /// Formats to the 20261222T101112Z suffix expected on the set-aside file, so the two must
    /// change together.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2026, 12, 22, 10, 11, 12, TimeSpan.Zero);

    private readonly TempFolder _folder = new();

    private string OptionsPath => _folder.File("options.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void OptionsSurviveIntoANewInstanceAndAMissingFileGivesTheDefaults()
    {
        var first = new OptionsFile(OptionsPath);
        Assert.Equal((0.8f, 0.8f, 0.6f, false, true, false, true), Values(first));
        Assert.Null(first.WindowWidth);
        Assert.False(File.Exists(OptionsPath));

        first.MasterVolume = 0.25f;
        // These two volumes lie outside 0 to 1 and come back as the nearer end, 1 and 0. The width
        // of 100 likewise comes back as MinWindowWidth, while the negative WindowX is kept.
        first.EffectsVolume = 1.5f;
        first.MusicVolume = -1f;
        first.Muted = true;
        first.ShowGhost = false;
        first.Fullscreen = true;
        first.VSync = false;
        first.WindowWidth = 100;
        first.WindowHeight = 900;
        first.WindowX = -30;
        first.WindowY = 40;
        first.Save();

        var second = new OptionsFile(OptionsPath);
        Assert.Equal((0.25f, 1f, 0f, true, false, true, false), Values(second));
        Assert.Equal((OptionsFile.MinWindowWidth, 900, -30, 40), (second.WindowWidth, second.WindowHeight, second.WindowX, second.WindowY));
        Assert.False(File.Exists(OptionsPath + ".tmp"));
    }

    /// <summary>
    /// A value of the wrong type costs only its own entry: with "muted" as a string, the 0.3 before
    /// it and the false after it still load. The cut-off text keeps the 0.3 read before the break.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("{ \"masterVolume\": 0.3, \"muted\": tru", "")]
    [InlineData("[1, 2]", "expected a JSON object")]
    [InlineData("nope\n", "is an invalid JSON literal")]
    [InlineData("{ \"masterVolume\": 0.3, \"muted\": \"yes\", \"showGhost\": false }", "\"muted\" holds a string, expected true or false")]
    [InlineData("{ \"windowWidth\": 1.5, \"masterVolume\": 0.3 }", "\"windowWidth\" holds the number 1.5")]
    public void ACorruptFileIsKeptAsideLoggedOnceAndWhatStillReadsIsKept(string text, string problem)
    {
        File.WriteAllText(OptionsPath, text);
        using var log = new LogCapture(_folder.Path);

        var options = new OptionsFile(OptionsPath, new FixedClock(Moment));

        string aside = OptionsPath + ".corrupt-20261222T101112Z";
        Assert.Equal(text, File.ReadAllText(aside));
        // Loading writes nothing back, so the values that could be read exist only in memory until
        // Save.
        Assert.False(File.Exists(OptionsPath));
        string line = Assert.Single(log.Lines);
        Assert.Contains("WARN", line);
        Assert.Contains(problem, line);
        Assert.DoesNotContain('\n', line);
        Assert.False(options.Muted);
        Assert.Equal(text.Contains("0.3") ? 0.3f : OptionsFile.DefaultMasterVolume, options.MasterVolume);
        Assert.Equal(!text.Contains("\"showGhost\": false"), options.ShowGhost);

        // The next save writes a clean file in its place, and reading it logs nothing.
        options.Save();
        var again = new OptionsFile(OptionsPath);
        Assert.Equal(options.MasterVolume, again.MasterVolume);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void UnknownOptionsAreNoFault()
    {
        // The unknown nested object stands before the known option, so it must be skipped whole
        // for the 0.5 to be reached.
        File.WriteAllText(OptionsPath, "{ \"later\": { \"a\": [1] }, \"musicVolume\": 0.5 }");
        using var log = new LogCapture(_folder.Path);

        var options = new OptionsFile(OptionsPath);

        Assert.Equal(0.5f, options.MusicVolume);
        Assert.Empty(log.Lines);
        Assert.True(File.Exists(OptionsPath));
    }

    [Fact]
    public void TheRuntimeKeepsTheOptionsInTheDataFolder()
    {
        using var rt = new TestRuntime();
        Options.MasterVolume = 0.5f;
        Options.ShowGhost = false;
        Options.Save();

        Assert.Equal(Path.Combine(rt.DataFolder, DataFolder.OptionsFileName), rt.Runtime.PlayerOptions.Path);
        var reread = new OptionsFile(rt.Runtime.PlayerOptions.Path);
        Assert.Equal(0.5f, reread.MasterVolume);
        Assert.False(reread.ShowGhost);
    }

    private static (float, float, float, bool, bool, bool, bool) Values(OptionsFile o) =>
        (o.MasterVolume, o.EffectsVolume, o.MusicVolume, o.Muted, o.ShowGhost, o.Fullscreen, o.VSync);
}
