namespace Game.Tests.Launch;

/// <summary>Two copies of the game on one data folder: the second leaves the first one's progress alone.</summary>
public sealed class TwoInstanceTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "duneglide-two-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task ASecondCopyOnTheSameDataFolderSaysSoAndLeaves()
    {
        string[] args = ["--headless", "--autoplay", "--frames", "100000000", "--data-dir", _data];
        using var first = GameProcess.Start(args);
        var firstOut = first.StandardOutput.ReadToEndAsync();
        var firstErr = first.StandardError.ReadToEndAsync();
        try
        {
            // The log is opened only once the folder is held.
            string log = Path.Combine(_data, DataFolder.LogFileName);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(log) && !first.HasExited && waited.Elapsed < GameProcess.Patience)
            {
                await Task.Delay(50);
            }
            Assert.True(File.Exists(log), "the first copy never started");
            long logBefore = new FileInfo(log).Length;

            var (code, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", _data]);

            Assert.Equal(1, code);
            Assert.Equal($"duneglide: The game is already running with the data folder \"{_data}\".", stderr.Trim());
            Assert.False(first.HasExited);
            Assert.DoesNotContain("frames 5", File.ReadAllText(log)[(int)Math.Min(logBefore, new FileInfo(log).Length)..]);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            await firstOut;
            await firstErr;
        }

        // Once the first copy is gone, however it went, the folder is free again.
        var (again, _) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", _data]);
        Assert.Equal(0, again);
    }
}
