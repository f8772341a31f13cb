/*
 * Starts the built game as a separate process and judges it by exit code, output and the files it
 * leaves. Run does the launching, while ReplayRig records runs inside the test process for the
 * cases that need a prepared file. Such a replay is rebuilt with the hash of the content beside
 * the executable, since the game refuses one recorded with other content. Exit codes seen here are
 * 0 for identical, 3 for a playback that differs and 1 for a refused file.
 */
using System.Diagnostics;

namespace Game.Tests.Replays;

/// <summary>
/// The executable records runs into the data folder, and <c>--replay</c> checks one in another process; files
/// that are not replays of this content are refused with one line and exit 1, and nothing is touched.
/// </summary>
public sealed class ReplayCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives each its own folder,
    /// which Dispose removes with whatever the case left in it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "duneglide-replay-cli-" + Guid.NewGuid().ToString("N"));

    public ReplayCommandLineTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AHeadlessAutoplayLeavesReplaysThatAnotherProcessFindsIdentical()
    {
        string data = Path.Combine(_folder, "data");
        var recording = Run("--headless", "--frames", "3600", "--autoplay", "--seed", "1", "--data-dir", data);
        Assert.Equal(0, recording.Code);

        string replays = Path.Combine(data, ReplayFolder.FolderName);
        string best = Path.Combine(replays, ReplayFolder.BestFileName);
        string[] runs = Directory.GetFiles(replays, "run-*.dgr");
        Assert.True(File.Exists(best));
        // At least two runs must have ended within the 3600 frames, and no more files may remain
        // than the folder is meant to keep.
        Assert.InRange(runs.Length, 2, ReplayFolder.KeptRuns);
        Replay bestReplay = ReplayFile.Read(best);
        Assert.All(runs, run => Assert.True(ReplayFile.Read(run).Score <= bestReplay.Score));
        // A minute of play, prefix included, stays well inside 16 KB.
        Assert.True(new FileInfo(runs.Max()!).Length < 16 * 1024, $"{runs.Max()} takes {new FileInfo(runs.Max()!).Length} bytes");

        var replay = Run("--headless", "--replay", best);

        Assert.Equal(0, replay.Code);
        Assert.Equal($"replay: score {bestReplay.Score}, recorded {bestReplay.Score}, identical", replay.Out.Trim());
    }

    [Fact]
    public void AReplayWhoseRecordingDisagreesExitsWithThreeAndNamesTheFrame()
    {
        Replay recorded = ReplayRig.RecordFirstRun(2);
        var checkpoints = (Checkpoint[])recorded.Checkpoints.Clone();
        // Moves the last checkpoint but one by one unit in X. The array was cloned first, so the
        // recorded replay keeps its own values.
        checkpoints[^2] = checkpoints[^2] with { Position = checkpoints[^2].Position + Vector2.UnitX };
        string file = Path.Combine(_folder, "strayed.dgr");
        ReplayFile.Write(file, ReplayRig.Rebuilt(recorded, checkpoints, ContentHash.Of(ExecutableContent)));

        var replay = Run("--headless", "--replay", file);

        Assert.Equal(3, replay.Code);
        // Only a position was altered, so the score still agrees and the line must name the frame
        // of the altered checkpoint.
        Assert.Contains($"replay: score {recorded.Score}, recorded {recorded.Score}, differs from frame {checkpoints[^2].Frame}:", replay.Out);
    }

    /// <summary>
    /// The first value picks how the bad file is built, the second is the text expected right after
    /// its path in the error line.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "not-a-replay", "not a replay file" },
        { "truncated", "the file is truncated" },
        { "other-version", "format version 2; this game reads version 1" },
        { "other-content", "recorded with other content" },
        { "a-folder", "is a folder, not a replay file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AFileThatCannotBePlayedIsRefusedWithOneLineAndNothingTouched(string kind, string reason)
    {
        Replay recorded = ReplayRig.RecordFirstRun(3);
        byte[] good = ReplayFile.ToBytes(ReplayRig.Rebuilt(recorded, recorded.Checkpoints, ContentHash.Of(ExecutableContent)));
        // Null marks the case where a folder is made in place of a file. The truncated case keeps
        // the first two thirds, so 900 bytes would become 600. The other-content case writes the
        // recording without the rebuilt hash.
        byte[]? bytes = kind switch
        {
            "not-a-replay" => "{ \"score\": 12 }\n"u8.ToArray(),
            "truncated" => good[..(good.Length * 2 / 3)],
            "other-version" => WithVersion(good, 2),
            "other-content" => ReplayFile.ToBytes(recorded),
            "a-folder" => null,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        string file = Path.Combine(_folder, kind + ".dgr");
        if (bytes is null)
        {
            Directory.CreateDirectory(file);
        }
        else
        {
            File.WriteAllBytes(file, bytes);
        }
        string data = Path.Combine(_folder, "data");
        // Made empty beforehand, so that anything the refused start wrote there would be found at
        // the end.
        Directory.CreateDirectory(data);

        var result = Run("--headless", "--replay", file, "--data-dir", data);

        Assert.Equal(1, result.Code);
        // Trim drops the closing line break, which would otherwise count as a second piece.
        Assert.Single(result.Err.Trim().Split('\n'));
        Assert.StartsWith($"duneglide: {file}: {reason}", result.Err);
        Assert.Equal("", result.Out);
        Assert.True(bytes is null ? Directory.Exists(file) : bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), kind);
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    private static string ExecutableContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Works on a copy and overwrites the two bytes at offset 8, where the version is stored,
    /// leaving the rest of a good replay intact.
    /// </summary>
    private static byte[] WithVersion(byte[] file, ushort version)
    {
        byte[] copy = (byte[])file.Clone();
        BitConverter.TryWriteBytes(copy.AsSpan(8, 2), version);
        return copy;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "duneglide.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Error output is drained in the background while standard output is read to its end. Read
        // one after the other, a full error pipe could stall the game and this test with it.
        Task<string> err = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"duneglide {string.Join(' ', args)} did not finish");
        }
        return (process.ExitCode, output, err.Result);
    }
}
