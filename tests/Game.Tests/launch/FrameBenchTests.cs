using System.Text.Json;

namespace Game.Tests.Launch;

/// <summary>The frame benchmark's executable plays the game and writes the figures the soak and the notes read.</summary>
public sealed class FrameBenchTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "duneglide-bench-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void A_short_run_writes_every_figure_of_the_steady_state_and_of_the_whole_run()
    {
        Directory.CreateDirectory(_temp);
        string json = Path.Combine(_temp, "bench.json");

        // The soak's command, shortened.
        var (code, stderr) = GameProcess.Run(
            ["--headless", "--bench", "--frames", "400", "--autoplay", "--seed", "3", "--data-dir", Path.Combine(_temp, "d"), "--bench-json", json],
            executable: GameProcess.Bench);

        Assert.True(code == 0, stderr);
        using var figures = JsonDocument.Parse(File.ReadAllText(json));
        JsonElement root = figures.RootElement;
        Assert.Equal(400, root.GetProperty("frames").GetInt32());
        // Too short a run for the compiler to go quiet: the warm-up is capped at a quarter of it.
        Assert.Equal(100, root.GetProperty("warmup_frames").GetInt32());
        Assert.Equal("quarter-of-run cap", root.GetProperty("warmup_ended_by").GetString());
        Assert.True(root.GetProperty("median_ms").GetDouble() > 0);
        foreach (string key in (string[])["warmup_ended_by", "max_ms_after_first_second", "p95_ms", "p99_ms", "max_ms",
            "alloc_bytes_per_frame_mean", "frames_allocating_nothing_percent", "zero_alloc_share_after_first_minute",
            "gc_gen0", "gc_gen0_whole_run", "peak_working_set_mb", "scene_objects_end", "max_cpu_ms_after_first_second"])
        {
            Assert.True(root.TryGetProperty(key, out _), $"no {key} in {root}");
        }
    }
}
