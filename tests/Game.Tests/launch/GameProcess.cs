/*
 * Starts a built dll under the dotnet host with both output streams redirected. Run is the whole
 * cycle of start, drain, wait and result; Start alone hands the live process to the caller, who
 * then has to read both streams, end the process and dispose it.
 */
using System.Diagnostics;

namespace Game.Tests.Launch;

/// <summary>The built executable (or the frame benchmark's) run as a child process, as a player starts it.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static string Game => Path.Combine(AppContext.BaseDirectory, "duneglide.dll");

    public static string Bench => Path.Combine(AppContext.BaseDirectory, "duneglide-bench.dll");

    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? executable = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The host takes the dll as its first argument; what follows goes to the program.
        start.ArgumentList.Add(executable ?? Game);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        if (environment is not null)
        {
            // These entries are laid over the environment the child inherits from the test
            // process.
            foreach (var (name, value) in environment)
            {
                start.Environment[name] = value;
            }
        }
        return Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
    }

    /// <summary>Runs to the end: the exit code and what went to stderr. A run that outlives the patience fails the test.</summary>
    public static (int Exit, string Stderr) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        string? executable = null)
    {
        using var process = Start(args, environment, executable);
        // Both reads begin before the wait, because a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The game was still running after {Patience.TotalSeconds} s: {string.Join(' ', args)}");
        }
        // Waits for the end of stdout; its text is dropped.
        _ = stdout.Result;
        return (process.ExitCode, stderr.Result);
    }

    private static string DotnetHost()
    {
        // Reuses the dotnet host running the tests, else the one named by DOTNET_HOST_PATH, else
        // whichever dotnet the PATH finds.
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
