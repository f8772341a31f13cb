/*
 * Each round starts the child program under the dotnet host, waits for its first "saved" line,
 * sleeps a random few milliseconds and kills it. The test then opens the settings file itself and
 * compares all the keys, which should hold one and the same counter. The file carries over from
 * round to round, so the counter must also climb. The remaining helpers find the child's build,
 * the dotnet host and the number of rounds.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace Engine.Tests.IO;

/// <summary>
/// Kills a process that is saving settings in a loop, at random moments, and checks each time that
/// the file loads and holds one complete save. DUNEGLIDE_SAVE_CRASH_ROUNDS sets the number of kills.
/// </summary>
public sealed class SettingsSaveCrashTests(ITestOutputHelper output)
{
    private const int DefaultRounds = 25;
    // Enough keys that one save takes several writes, so a kill can land inside it.
    private const int KeyCount = 200;
    private const string ChildName = "SettingsChild";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public void AKilledSaveLeavesTheOldOrTheNewValues()
    {
        int rounds = RoundsFromEnvironment();
        string child = ChildAssembly();
        // The seed goes into the failure messages so that the same delays can be tried again,
        // though the exact moment of a kill still varies.
        int seed = Environment.TickCount;
        var random = new System.Random(seed);
        using var folder = new TempFolder();
        string path = folder.File("settings.json");
        int previous = 0;
        int killsMidSave = 0;

        for (int round = 1; round <= rounds; round++)
        {
            RunAndKill(child, path, TimeSpan.FromMilliseconds(random.Next(0, 40)));
            // Has to be looked at before the store is opened, because opening it removes a
            // leftover temporary file.
            if (File.Exists(path + ".tmp"))
            {
                killsMidSave++;
            }

            var store = new SettingsFile(path);
            int counter = store.GetInt("key0", -1);
            string? torn = FirstKeyNotAt(store, counter);

            // The message is built in passing rounds too, when torn is null, hence the fallback
            // key.
            Assert.True(torn is null, $"round {round} (seed {seed}): key0 is {counter} but {torn} is {store.GetInt(torn ?? "", -1)}");
            // The child reports a finished save before it can be killed, so every round must raise
            // the counter. A missing key0 reads as -1 and fails here as well.
            Assert.True(counter > previous, $"round {round} (seed {seed}): the counter went from {previous} to {counter}");
            Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
            previous = counter;
        }

        output.WriteLine($"{rounds} kills (seed {seed}), {killsMidSave} of them left a save half done; last counter {previous}");
    }

    /// <summary>
    /// Returns the first key whose value differs from the counter, or null when all agree. A
    /// missing key reads as -1 and so counts as differing from any real counter.
    /// </summary>
    private static string? FirstKeyNotAt(SettingsFile store, int counter)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            string key = "key" + i;
            if (store.GetInt(key, -1) != counter)
            {
                return key;
            }
        }
        return null;
    }

    private static void RunAndKill(string child, string path, TimeSpan delayAfterFirstSave)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(KeyCount.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{ChildName} did not start.");
        // Drained in the background so that the child cannot block on a full error pipe while its
        // output is awaited.
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            var first = process.StandardOutput.ReadLineAsync();
            // Catches a timeout, output that ended early (a null line) and any other first line.
            // The kill comes before stderr.Result, which completes only when the child's error
            // stream closes.
            if (!first.Wait(StartTimeout) || first.Result != "saved")
            {
                process.Kill();
                process.WaitForExit();
                Assert.Fail($"{ChildName} did not start saving: {stderr.Result}");
            }
            Thread.Sleep(delayAfterFirstSave);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            // The child must be gone before the caller reads the file, or it could still be
            // writing.
            process.WaitForExit();
        }
    }

    private static int RoundsFromEnvironment()
    {
        string? text = Environment.GetEnvironmentVariable("DUNEGLIDE_SAVE_CRASH_ROUNDS");
        if (string.IsNullOrEmpty(text))
        {
            return DefaultRounds;
        }
        // NumberStyles.None accepts digits only, so "-5" and " 5" fail to parse, while "0" parses
        // and is turned down by the range check.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds < 1)
        {
            throw new InvalidOperationException($"DUNEGLIDE_SAVE_CRASH_ROUNDS is \"{text}\"; expected a positive whole number.");
        }
        return rounds;
    }

    /// <summary>The child's build sits beside this assembly's: the same path with its project name in place of ours.</summary>
    private static string ChildAssembly()
    {
        string ownFolder = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string[] parts = ownFolder.Split(Path.DirectorySeparatorChar);
        // Takes the last match so that a parent folder of the same name stays untouched:
        // tests/Engine.Tests/bin/Debug becomes tests/SettingsChild/bin/Debug.
        int index = Array.LastIndexOf(parts, "Engine.Tests");
        if (index < 0)
        {
            throw new InvalidOperationException($"Cannot place {ChildName} from the test folder \"{ownFolder}\".");
        }
        parts[index] = ChildName;
        string dll = Path.Combine(string.Join(Path.DirectorySeparatorChar, parts), ChildName + ".dll");
        if (!File.Exists(dll))
        {
            throw new InvalidOperationException($"{ChildName} is not built at \"{dll}\"; build tests/Engine.Tests, which references it.");
        }
        return dll;
    }

    private static string DotnetHost()
    {
        // The tests may run in a host other than dotnet, which could not start the child's dll.
        // Then the path in DOTNET_HOST_PATH is used, or failing that whatever "dotnet" the system
        // finds.
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
