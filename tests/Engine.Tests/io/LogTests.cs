/*
 * Checks the process-wide Log and the Logger behind it: the line format, appending to a file, what
 * is echoed to stderr, which logger receives a line, and how repeated warnings are folded. Tests
 * point Log at a file in a temporary folder, write lines and read the file back, often while it is
 * still open. Log, its clock and Console.Error are shared by the whole process, so each test that
 * swaps one puts it back in a finally block, and Dispose detaches the log file.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.IO;

[Collection(LogCollection.Name)]
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The level must be followed by a space, and the time needs exactly three decimals and a Z.
    /// </summary>
    private static readonly Regex LinePattern = new(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO|WARN|ERROR) ", RegexOptions.CultureInvariant);

    public void Dispose() => Log.Configure(null);

    [Fact]
    public void ALineIsTimestampLevelAndMessage()
    {
        var time = new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);

        Assert.Equal("2026-01-02T03:04:05.678Z INFO road rebuilt", Log.FormatLine("INFO", "road rebuilt", time));
    }

    [Fact]
    public void LinesAreAppendedToTheFileAsTheyAreLogged()
    {
        using var temp = new TempFolder();
        string path = temp.File("duneglide.log");
        // Content from an earlier run must survive, which shows that the file is opened for
        // appending.
        File.WriteAllText(path, "earlier run\n");

        Log.Configure(path, echoToStderr: false);
        Log.Info("first");
        Log.Warning("second");
        Log.Error("third");
        // Read while the log is still open: every line must already be on disk.
        string[] lines = ReadShared(path);

        Assert.Equal(path, Log.FilePath);
        Assert.Equal(4, lines.Length);
        Assert.Equal("earlier run", lines[0]);
        Assert.Matches(LinePattern, lines[1]);
        Assert.EndsWith(" INFO first", lines[1]);
        Assert.EndsWith(" WARN second", lines[2]);
        Assert.EndsWith(" ERROR third", lines[3]);

        Log.Close();
        // Logged with no file open, so the count below rises only from 4 to 5, by the line written
        // after reopening.
        Log.Info("after close");
        Log.Configure(path, echoToStderr: false);
        Log.Info("reopened");
        lines = ReadShared(path);

        Assert.Equal(5, lines.Length);
        Assert.EndsWith(" INFO reopened", lines[4]);
    }

    [Fact]
    public void WithoutInformationEchoedStderrGetsOnlyWarningsAndErrorsWhileTheFileGetsEverything()
    {
        using var temp = new TempFolder();
        string path = temp.File("duneglide.log");
        var stderr = new StringWriter();
        var previousStderr = Console.Error;
        // Swapped before Configure so that whatever the log echoes lands in the writer.
        Console.SetError(stderr);
        try
        {
            Log.Configure(path, echoInfo: false);
            Log.Info("[social] init");
            Log.Warning("settings unreadable");
            Log.Error("screenshot failed");
            Log.Close();
            // With the file closed, stderr is the only place left, so even an information line
            // goes there despite echoInfo being false.
            Log.Info("after the file closed");
        }
        finally
        {
            Console.SetError(previousStderr);
        }

        string[] echoed = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Collection(echoed,
            line => Assert.EndsWith(" WARN settings unreadable", line),
            line => Assert.EndsWith(" ERROR screenshot failed", line),
            line => Assert.EndsWith(" INFO after the file closed", line));
        // The three lines logged before Close, the unechoed information line among them.
        Assert.Equal(3, ReadShared(path).Length);
        Assert.EndsWith(" INFO [social] init", ReadShared(path)[0]);
    }

    [Fact]
    public async Task LinesGoToTheCurrentRuntimesLoggerFromAnyThreadAndOtherwiseToTheProcesss()
    {
        using var temp = new TempFolder();
        string own = temp.File("runtime.log"), process = temp.File("process.log"), data = temp.File("data");
        using var processLogger = new Logger();
        processLogger.Configure(process, echoToStderr: false);
        // Use returns the logger it replaces, which the finally block needs to restore it.
        Logger before = Log.Use(processLogger);
        try
        {
            using var runtimeLogger = new Logger();
            runtimeLogger.Configure(own, echoToStderr: false);
            // While this runtime lives, static Log calls go to its logger; disposing it hands them
            // back to the process's logger.
            using (new Runtime(new RuntimeOptions { DataFolder = data, Logger = runtimeLogger }))
            {
                Log.Info("in the runtime");
                // Logs from a pool thread, so the choice of logger must hold beyond the thread
                // that made the runtime.
                await Task.Run(() => Log.Warning("from a pool thread"));
            }
            Log.Info("after the runtime");
            // Disposed at the end of the try block, before finally puts the earlier logger back.
            using var plain = new Runtime(new RuntimeOptions { DataFolder = data });
            Log.Info("in a runtime made without a logger");
            Assert.Same(processLogger, plain.Logger);
        }
        finally
        {
            Log.Use(before);
        }

        string[] ownLines = ReadShared(own), processLines = ReadShared(process);
        Assert.Equal(2, ownLines.Length);
        Assert.EndsWith(" INFO in the runtime", ownLines[0]);
        Assert.EndsWith(" WARN from a pool thread", ownLines[1]);
        Assert.Equal(2, processLines.Length);
        Assert.EndsWith(" INFO after the runtime", processLines[0]);
        Assert.EndsWith(" INFO in a runtime made without a logger", processLines[1]);
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsReportedOnceAndStderrCarriesOn()
    {
        using var temp = new TempFolder();
        // The parent folder does not exist, so opening the file fails.
        string path = Path.Combine(temp.Path, "missing-folder", "duneglide.log");
        var stderr = new StringWriter();
        var previousStderr = Console.Error;
        var lines = new List<string>();
        // A named function, so that the same handler can be removed again in the finally block.
        void Collect(string line) => lines.Add(line);
        Console.SetError(stderr);
        // Subscribed before Configure, because the failure to open is reported from there.
        Log.LineWritten += Collect;
        try
        {
            Log.Configure(path, echoToStderr: false);
            Log.Info("still heard");
            Log.Info("still heard again");
        }
        finally
        {
            Log.LineWritten -= Collect;
            Console.SetError(previousStderr);
        }

        Assert.Null(Log.FilePath);
        // One report of the failure plus the two information lines, which reach stderr although
        // the echo is off, since there is no file.
        Assert.Equal(3, lines.Count);
        Assert.Contains($"\"{path}\" cannot be opened", lines[0]);
        Assert.Single(lines, line => line.Contains("cannot be opened"));
        string echoed = stderr.ToString();
        Assert.Contains(lines[0], echoed);
        Assert.Contains(" INFO still heard again", echoed);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void ALogCallWithInterpolatedValuesAllocatesNothingOnceWarmedUp()
    {
        using var temp = new TempFolder();
        string path = temp.File("duneglide.log");
        Log.Configure(path, echoToStderr: false);
        int run = 41;
        float score = 12.5f;
        // The first call takes the one-time costs, such as compiling the method, so the measured
        // call with the same template shows only the steady state.
        Log.Info($"Run {run} ended with score {score}");

        run++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Log.Info($"Run {run} ended with score {score}");
        // This text has not been logged before, so the bookkeeping for a new warning is measured
        // too.
        Log.Warning("settings saved");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Comes after the measurement, so that closing the file does not count towards it.
        Log.Configure(null);

        Assert.Equal(0, allocated);
        string[] lines = ReadShared(path);
        Assert.EndsWith(" INFO Run 42 ended with score 12.5", lines[1]);
        Assert.EndsWith(" WARN settings saved", lines[2]);
        Assert.Matches(LinePattern, lines[1]);
    }

    [Fact]
    public void AWarningRepeatedWordForWordIsWrittenOncePerMinuteWithACount()
    {
        using var temp = new TempFolder();
        string path = temp.File("duneglide.log");
        // A clock moved by hand lets more than a minute pass without waiting.
        var clock = new SteppedClock(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        Log.Clock = clock;
        try
        {
            Log.Configure(path, echoToStderr: false);
            // The warning falls at 12:00:00, :10, :20, :30 and :40. The first is written and the
            // other four are only counted, while the information line is written each time
            // although it repeats too.
            for (int i = 0; i < 5; i++)
            {
                Log.Warning("The disk is full.");
                Log.Info("a run ended");
                clock.Advance(TimeSpan.FromSeconds(10));
            }
            Log.Error("Another problem.");
            clock.Advance(TimeSpan.FromSeconds(20));
            // Now 12:01:10, 70 s after the warning was last written, so it is written again with
            // the count of 4.
            Log.Warning("The disk is full.");
            Log.Warning("The disk is full.");
        }
        finally
        {
            Log.Clock = TimeProvider.System;
        }

        // Eight lines: the first warning, five information lines at 1 to 5, the error at 6 and the
        // counted warning at 7.
        string[] lines = ReadShared(path);
        // The warning of 12:01:10 carries the count, and the one right after it is counted for the next minute.
        Assert.Equal(8, lines.Length);
        Assert.Equal(5, lines.Count(line => line.EndsWith(" INFO a run ended", StringComparison.Ordinal)));
        Assert.EndsWith(" WARN The disk is full.", lines[0]);
        Assert.EndsWith(" ERROR Another problem.", lines[6]);
        Assert.Equal("2026-12-24T12:01:10.000Z WARN The disk is full. (repeated 4 times since last written)", lines[7]);
    }

    private sealed class SteppedClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset _now = start;

        public void Advance(TimeSpan by) => _now += by;

        public override DateTimeOffset GetUtcNow() => _now;
    }

    private static string[] ReadShared(string path)
    {
        // Sharing for write as well lets the file be opened while the log still holds it for
        // writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // Dropping empty entries removes the piece after the final newline, so the array's length
        // is the number of lines.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
