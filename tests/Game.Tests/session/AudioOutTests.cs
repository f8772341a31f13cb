/*
 * Starts the game as a separate dotnet process and checks its exit code, output and errors for
 * three --audio-out values: a writable file, a file in a missing folder, and a folder. The
 * launches share one temporary folder, which is also their data directory and is deleted even when
 * an assertion fails.
 */
using System.Diagnostics;

namespace Game.Tests.Session;

public sealed class AudioOutTests
{
    [Fact]
    public void A_headless_run_writes_its_sound_and_a_path_that_cannot_be_written_stops_it_with_one_line()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duneglide-audio-out-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string wav = Path.Combine(folder, "run.wav");
            (int code, string output, _) = Launch(folder, "--headless", "--frames", "90", "--autoplay", "--seed", "1", "--audio-out", wav);
            Assert.Equal(0, code);
            Assert.Contains("frames 90", output);
            // 90 frames of 1/60 s at 48 kHz, four bytes a frame, after the 44-byte header.
            Assert.Equal(44 + 90 * 800 * 4, new FileInfo(wav).Length);

            // The parent folder is not created, so the file cannot be opened.
            string blocked = Path.Combine(folder, "no-such-folder", "run.wav");
            (code, output, string errors) = Launch(folder, "--headless", "--frames", "90", "--audio-out", blocked);
            Assert.Equal(1, code);
            Assert.DoesNotContain("frames 90", output);
            // Other error lines are allowed; exactly one may carry the program's prefix, and it
            // must name the path. The later check for "   at " rules out a printed .NET stack
            // trace.
            string[] problems = errors.Split('\n').Where(l => l.StartsWith("duneglide:", StringComparison.Ordinal)).ToArray();
            Assert.Single(problems);
            Assert.Contains(blocked, problems[0]);
            Assert.DoesNotContain("   at ", errors);

            // A folder is not a file to write the sound to: said so before the run, not as access denied after it.
            (code, output, errors) = Launch(folder, "--headless", "--frames", "90", "--audio-out", folder);
            Assert.Equal(1, code);
            Assert.DoesNotContain("frames 90", output);
            Assert.Contains("is a folder, not a file", errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int Code, string Output, string Errors) Launch(string dataFolder, params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "duneglide.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(game);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        // Added to each launch, so the game keeps its data in the temporary folder.
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataFolder);
        using Process process = Process.Start(start)!;
        // Errors are read in the background while output is read to its end. Reading one after the
        // other could hang, with the child blocked on a full error pipe and this side still
        // waiting for output.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, errors.Result);
    }
}
