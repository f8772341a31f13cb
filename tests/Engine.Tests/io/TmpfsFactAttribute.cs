using System.Diagnostics;

namespace Engine.Tests.IO;

/// <summary>
/// A test that needs a small disk to fill: a tmpfs it mounts itself. Skipped, with the reason, where
/// mounting is not allowed (not Linux, not root, or a container without the right).
/// </summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Problem = new(FindProblem);

    public TmpfsFactAttribute()
    {
        if (Problem.Value is { } problem)
        {
            Skip = $"Needs a small tmpfs to fill, but {problem}.";
        }
    }

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> at <paramref name="folder"/>; null when it worked, else why not.</summary>
    public static string? Mount(string folder, int bytes) =>
        RunTool("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);

    public static void Unmount(string folder) => RunTool("umount", folder);

    private static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "this is not Linux";
        }
        string probe = Path.Combine(Path.GetTempPath(), "duneglide-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            string? problem = Mount(probe, 4096);
            if (problem is null)
            {
                Unmount(probe);
            }
            return problem;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    private static string? RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{tool} failed ({error.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{tool} cannot be run ({e.Message})";
        }
    }
}
