/*
 * Checks what happens when two users share a path, using two instances within one process: two
 * journals open on one file, and two attempts to lock one folder. The last test covers a settings
 * file reached through a symbolic link, where a save must update the target and keep the link.
 */
namespace Engine.Tests.IO;

/// <summary>Files two writers meet on: a journal both append to, and the data folder only one may hold.</summary>
public sealed class SharedFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TwoWritersOfOneJournalEachAppendAtTheEnd()
    {
        string path = _folder.File("analytics.jsonl");
        File.WriteAllText(path, "old\n");
        using var first = new JournalFile(path);
        using var second = new JournalFile(path);

        first.Append("a1\n"u8);
        second.Append("b1\n"u8);
        first.Append("a2\n"u8);

        // Writers that kept their own position would have written "a2" over "b1".
        Assert.Equal("old\na1\nb1\na2\n", File.ReadAllText(path));
    }

    [Fact]
    public void TheDataFolderHasOneHolderAtATime()
    {
        var first = DataFolderLock.TryAcquire(_folder.Path);
        Assert.NotNull(first);
        // A folder already held gives null rather than an exception, and disposing the holder
        // frees it for the next attempt.
        Assert.Null(DataFolderLock.TryAcquire(_folder.Path));

        first.Dispose();
        using var second = DataFolderLock.TryAcquire(_folder.Path);
        Assert.NotNull(second);
    }

    [Fact]
    public void ASettingsFileThatIsALinkIsSavedThroughToItsTarget()
    {
        string real = Path.Combine(_folder.Path, "synced", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"_highScore\": 7}");
        string link = _folder.File("settings.json");
        File.CreateSymbolicLink(link, real);

        var store = new SettingsFile(link);
        Assert.Equal(7, store.GetInt("_highScore"));
        store.SetInt("_highScore", 9);
        store.Save();

        // Replacing the file at the link's own path would turn the link into a plain file and
        // leave the target at 7.
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        Assert.Equal(9, new SettingsFile(real).GetInt("_highScore"));
        // GetFiles does not descend into "synced", so these two checks show that neither folder
        // keeps a temporary file.
        Assert.Equal([link], Directory.GetFiles(_folder.Path));
        Assert.Equal([real], Directory.GetFiles(Path.GetDirectoryName(real)!));
    }
}
