/*
 * Checks SettingsFile, a store of named integers kept as one JSON object, against real files in a
 * temporary folder. The constructor loads the file, setters and deletions change memory, and Save
 * or SaveInBackground writes it out, so the tests prove a write by opening the same path with
 * another instance. They also cover the ways a file goes wrong: damaged content, a leftover
 * temporary file, a folder that has vanished and writes still under way. Where a warning or error
 * matters, a LogCapture is opened before the call that should log it.
 */
using System.Text;

namespace Engine.Tests.IO;

public sealed class SettingsFileTests : IDisposable
{
    private static readonly DateTimeOffset Moment = new(2026, 12, 22, 10, 11, 12, TimeSpan.Zero);
    /// <summary>
    /// Holds Moment as the store formats it into the name of a set-aside file, so a change to one
    /// needs the other.
    /// </summary>
    private const string CorruptName = "settings.json.corrupt-20261222T101112Z";

    private readonly TempFolder _folder = new();

    private string SettingsPath => _folder.File("settings.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ValuesSurviveIntoANewInstance()
    {
        var first = new SettingsFile(SettingsPath);
        first.SetInt("_highScore", 42);
        first.SetInt("_lastScore", -7);
        first.SetInt("max", int.MaxValue);
        first.SetInt("min", int.MinValue);
        // A key with non-ASCII letters and quotes has to survive JSON escaping on the way out and
        // back.
        first.SetInt("ключ \"quoted\"", 5);
        first.SetInt("gone", 1);
        first.DeleteKey("gone");
        first.Save();

        var second = new SettingsFile(SettingsPath);

        Assert.Equal(42, second.GetInt("_highScore", 0));
        Assert.Equal(-7, second.GetInt("_lastScore", 0));
        Assert.Equal(int.MaxValue, second.GetInt("max", 0));
        Assert.Equal(int.MinValue, second.GetInt("min", 0));
        Assert.Equal(5, second.GetInt("ключ \"quoted\"", 0));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(9, second.GetInt("missing", 9));

        second.DeleteKey("max");
        second.SetInt("_highScore", 43);
        second.Save();
        var third = new SettingsFile(SettingsPath);

        Assert.False(third.HasKey("max"));
        Assert.Equal(43, third.GetInt("_highScore", 0));
        Assert.True(third.HasKey("min"));
        // The folder holds the settings file alone, so neither save left a temporary file behind.
        Assert.Equal([SettingsPath], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void ASaveWhoseOnlyChangeIsADeletionIsWrittenWithTheKeysInOrdinalOrder()
    {
        var first = new SettingsFile(SettingsPath);
        // Ordinal order compares character codes: 'A' is 65, '_' is 95 and 'a' is 97, so "Alpha"
        // comes before "_mid" and "_mid" before "alpha". Each value is its key's length, which is
        // why "zeta" reads 4 below.
        foreach (string? key in new[] { "zeta", "_mid", "Alpha", "alpha", "gone" })
        {
            first.SetInt(key, key.Length);
        }
        first.Save();
        Assert.Equal(["Alpha", "_mid", "alpha", "gone", "zeta"], KeysOnDisk());

        var second = new SettingsFile(SettingsPath);
        second.DeleteKey("gone");
        // Nothing was set on this instance, so the deletion alone has to mark the store as changed
        // for Save to write.
        second.Save();

        var third = new SettingsFile(SettingsPath);
        Assert.False(third.HasKey("gone"));
        Assert.Equal(4, third.GetInt("zeta", 0));
        Assert.Equal(["Alpha", "_mid", "alpha", "zeta"], KeysOnDisk());

        // As many names as the last save, but not the same ones.
        second.DeleteKey("alpha");
        second.SetInt("beta", 2);
        second.Save();
        Assert.Equal(["Alpha", "_mid", "beta", "zeta"], KeysOnDisk());
    }

    /// <summary>
    /// Reads the names in the order they stand in the file, which a lookup through SettingsFile
    /// could not show.
    /// </summary>
    private string[] KeysOnDisk()
    {
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        return json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    [Fact]
    public void AMissingFileReadsDefaultsAndIsNotCreatedUntilSomethingChanges()
    {
        var store = new SettingsFile(SettingsPath);

        Assert.Equal(0, store.GetInt("_highScore", 0));
        Assert.Equal(-1, store.GetInt("_highScore", -1));
        Assert.False(store.HasKey("_highScore"));

        // With nothing changed, Save has nothing to write and must not leave an empty file.
        store.Save();
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("_levelCounter", 1);
        store.Save();
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void DeleteAllRemovesEveryStoredValue()
    {
        var first = new SettingsFile(SettingsPath);
        first.SetInt("_highScore", 10);
        first.SetInt("someoneElses", 3);
        first.Save();

        var second = new SettingsFile(SettingsPath);
        second.DeleteAll();
        Assert.False(second.HasKey("_highScore"));
        second.Save();

        var third = new SettingsFile(SettingsPath);
        Assert.False(third.HasKey("_highScore"));
        Assert.False(third.HasKey("someoneElses"));
        // Deleting everything leaves an empty object on disk rather than removing the file.
        Assert.Equal("{}", File.ReadAllText(SettingsPath));
    }

    // What a damaged file still holds cleanly is kept: the last score and the best score it could read.
    public static TheoryData<string, string, string, int, int> CorruptFiles => new()
    {
        { "bad JSON", "{\"_highScore\": 12,, \"_lastScore\": 3}", "invalid", 0, 12 },
        { "a string value", "{\"_lastScore\": \"82\", \"_highScore\": 5000}", "\"_lastScore\" holds a string", 0, 5000 },
        { "a float", "{\"_lastScore\": 3, \"_highScore\": 1.5}", "\"_highScore\" holds the number 1.5, expected a 32-bit integer", 3, 0 },
        { "too large", "{\"_lastScore\": 3, \"_highScore\": 3000000000}", "holds the number 3000000000", 3, 0 },
        { "truncated", "{\"_lastScore\": 3, \"_highSc", "end of data", 3, 0 },
        { "empty", "", "empty", 0, 0 },
        { "not an object", "[3, 12]", "expected a JSON object", 0, 0 },
        { "a nested object before a good entry", "{\"_lastScore\": {\"v\": [1, 2]}, \"_highScore\": 12}", "holds an object", 0, 12 },
        { "a duplicate key", "{\"_lastScore\": 3, \"_lastScore\": 4}", "\"_lastScore\" appears twice", 3, 0 },
        { "data after the object", "{\"_lastScore\": 3} 4", "after a single JSON value", 3, 0 },
        { "a bare word over two lines", "nope\r\nnope", "is an invalid JSON literal", 0, 0 },
        { "one good entry, then a break", "{\"_highScore\": 12,\n,", "kept the 1 entry that read cleanly", 0, 12 },
    };

    /// <summary>
    /// A syntax error ends the reading, so in "bad JSON" the 12 before the double comma is kept and
    /// the 3 after it is lost. A value of the wrong type loses only its own entry: the string "82"
    /// is dropped and the 5000 after it is kept. Of two entries with one name the first wins, 3
    /// over 4. An expected score of 0 means the key is absent.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileKeepsItsCleanEntriesIsKeptAsideAndWarnedOfOnce(string kind, string content, string reason, int lastScore, int highScore)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsPath, bytes);
        using var log = new LogCapture(_folder.Path);

        var store = new SettingsFile(SettingsPath, new FixedClock(Moment));

        Assert.Equal(lastScore, store.GetInt("_lastScore", 0));
        Assert.Equal(highScore, store.GetInt("_highScore", 0));
        string aside = _folder.File(CorruptName);
        // Comparing bytes shows that the damaged file was set aside unaltered, line breaks
        // included.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        string line = Assert.Single(log.Lines);
        Assert.Contains(" WARN ", line);
        Assert.Contains($"\"{SettingsPath}\" is unreadable", line);
        Assert.Contains(reason, line);
        Assert.Contains(aside, line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        // What was saved from the file is in the live file at once, so quitting now loses none of it.
        bool salvaged = lastScore != 0 || highScore != 0;
        // With no entry worth keeping, the damaged file is moved away and no live file takes its
        // place, as for the array "[3, 12]".
        Assert.Equal(salvaged, File.Exists(SettingsPath));
        var reread = new SettingsFile(SettingsPath);
        Assert.Equal(highScore, reread.GetInt("_highScore", 0));
        Assert.Equal(lastScore, reread.GetInt("_lastScore", 0));

        store.SetInt("_highScore", 5);
        store.Save();

        Assert.Equal(5, new SettingsFile(SettingsPath).GetInt("_highScore", 0));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Single(log.Lines);
        // GetInt with a default of 0 cannot tell a missing key from a stored 0, so HasKey settles
        // it. The kind only labels a failure.
        Assert.True(store.HasKey("_lastScore") == (lastScore != 0), kind);
    }

    [Fact]
    public void ASecondCorruptFileInTheSameSecondDoesNotReplaceTheFirst()
    {
        File.WriteAllText(SettingsPath, "first broken");
        // Nothing in this text can be kept, so the path is free again for the second broken file.
        // The same clock gives both the same name, and the later one gets "-1" added.
        _ = new SettingsFile(SettingsPath, new FixedClock(Moment));
        File.WriteAllText(SettingsPath, "second broken");
        _ = new SettingsFile(SettingsPath, new FixedClock(Moment));

        Assert.Equal("first broken", File.ReadAllText(_folder.File(CorruptName)));
        Assert.Equal("second broken", File.ReadAllText(_folder.File(CorruptName + "-1")));
    }

    [Fact]
    public void AFileWithAByteOrderMarkReads()
    {
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. "{ \"_highScore\" : 8 }\n"u8]);

        Assert.Equal(8, new SettingsFile(SettingsPath).GetInt("_highScore", 0));
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void ATemporaryFileLeftByAKilledSaveIsIgnoredAndRemoved()
    {
        File.WriteAllText(SettingsPath, "{\"_highScore\": 8}");
        // The cut-off temporary file carries a newer score, 9, but the complete live file wins
        // with 8. Merely opening the store removes the leftover, without a warning.
        File.WriteAllText(SettingsPath + ".tmp", "{\"_highScore\": 9, \"_lastSc");
        using var log = new LogCapture(_folder.Path);

        var store = new SettingsFile(SettingsPath);

        Assert.Equal(8, store.GetInt("_highScore", 0));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AFailedSaveIsLoggedAndTheValuesAreSavedByTheNextOne()
    {
        var store = new SettingsFile(SettingsPath);
        store.SetInt("_highScore", 11);
        using var log = new LogCapture(_folder.Path);
        // Makes the save fail, as its target folder is gone. This overload of Delete removes only
        // an empty folder, so nothing may have been written there before this point.
        Directory.Delete(_folder.Path);

        store.Save();

        string line = Assert.Single(log.Lines);
        Assert.Contains($" ERROR The settings could not be saved to \"{SettingsPath}\"", line);

        Directory.CreateDirectory(_folder.Path);
        // No value is set between the two saves, so the failed one must have left the store marked
        // as unsaved.
        store.Save();

        Assert.Equal(11, new SettingsFile(SettingsPath).GetInt("_highScore", 0));
    }

    [Fact]
    public void BackgroundSavesLandInOrderAndANewReaderWaitsForTheLast()
    {
        var store = new SettingsFile(SettingsPath);
        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("_levelCounter", i);
            // Ties a second value to the counter: the last save holds 50 and 0, so a mix of two
            // saves would show as a wrong pair. The -1 default below keeps a missing key from
            // passing as 0.
            store.SetInt("even", i % 2);
            store.SaveInBackground();
        }

        // No WaitForWrite comes first: the constructor itself has to wait for writes that another
        // instance still has pending on this path.
        var reader = new SettingsFile(SettingsPath);

        Assert.Equal((50, 0), (reader.GetInt("_levelCounter"), reader.GetInt("even", -1)));
        Assert.Equal([SettingsPath], Directory.GetFiles(_folder.Path));

        // A plain save after a background one is not overtaken by it.
        store.SetInt("_levelCounter", 51);
        store.SaveInBackground();
        store.SetInt("_levelCounter", 52);
        store.Save();
        Assert.Equal(52, new SettingsFile(SettingsPath).GetInt("_levelCounter"));
    }

    [Fact]
    public void AFailedBackgroundSaveIsLoggedAndTheValuesAreSavedByTheNextOne()
    {
        var store = new SettingsFile(SettingsPath);
        store.SetInt("_highScore", 11);
        using var log = new LogCapture(_folder.Path);
        Directory.Delete(_folder.Path);

        store.SaveInBackground();
        // The failure is logged by the background write, so the log may be read only once that
        // write has ended.
        store.WaitForWrite();

        string line = Assert.Single(log.Lines);
        Assert.Contains($" ERROR The settings could not be saved to \"{SettingsPath}\"", line);

        Directory.CreateDirectory(_folder.Path);
        store.SaveInBackground();

        // Opening the new instance waits for the background save, so no explicit wait is needed
        // here.
        Assert.Equal(11, new SettingsFile(SettingsPath).GetInt("_highScore", 0));
    }
}
