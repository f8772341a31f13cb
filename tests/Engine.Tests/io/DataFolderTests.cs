/*
 * Checks how the data folder is chosen: LinuxPath works out a default from two strings, while
 * Resolve takes an explicit override, creates the folder and refuses unusable values.
 */
namespace Engine.Tests.IO;

public sealed class DataFolderTests
{
    /// <summary>
    /// Only an absolute XDG value is used; null, empty and relative ones fall back to .local/share
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/srv/xdg", "/home/ann", "/srv/xdg/duneglide")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/duneglide")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/duneglide")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/duneglide")]
    public void LinuxPathFollowsTheXdgRules(string? xdgDataHome, string home, string expected) => Assert.Equal(expected, DataFolder.LinuxPath(xdgDataHome, home));

    [Fact]
    public void AnOverrideIsMadeFullAndCreated()
    {
        using var temp = new TempFolder();
        // The ".." has to be folded away, so a/../saves/deep becomes saves/deep.
        string requested = Path.Combine(temp.Path, "a", "..", "saves", "deep");

        string resolved = DataFolder.Resolve(requested);

        Assert.Equal(Path.Combine(temp.Path, "saves", "deep"), resolved);
        Assert.True(Directory.Exists(resolved));
        // The folder exists by now, and resolving it again must give the same path.
        Assert.Equal(resolved, DataFolder.Resolve(requested));
    }

    [Fact]
    public void AnOverrideThatIsAFileIsRefusedByName()
    {
        using var temp = new TempFolder();
        string file = temp.File("not-a-folder");
        File.WriteAllText(file, "x");

        var error = Assert.Throws<IOException>(() => DataFolder.Resolve(file));

        Assert.Contains(file, error.Message);
        // The refusal must leave the file's content alone.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyOverrideIsRefused(string overridePath)
    {
        var error = Assert.Throws<ArgumentException>(() => DataFolder.Resolve(overridePath));
        Assert.Contains("empty", error.Message);
    }
}
