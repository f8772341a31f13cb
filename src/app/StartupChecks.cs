using Engine;

namespace Duneglide;

/// <summary>
/// Checks of the folders and files the command line names, made before anything runs: a benchmark that
/// cannot write its figures at the end should not run for an hour first.
/// </summary>
internal static class StartupChecks
{
    /// <summary>What is wrong with writing a file at <paramref name="path"/> (for <paramref name="option"/>), or null.</summary>
    public static string? OutputFileProblem(string path, string option)
    {
        if (path.Length == 0)
        {
            return $"{option} names no file.";
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} \"{path}\" is not a usable path.";
        }
        if (Directory.Exists(full))
        {
            return $"{option} \"{path}\" is a folder, not a file.";
        }
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            return $"{option} \"{path}\": the folder \"{folder}\" does not exist.";
        }
        // Trying is the only sure test of writing: permissions, read-only mounts and ACLs all have a say.
        string probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} \"{path}\": the folder \"{folder}\" cannot be written ({e.Message.TrimEnd('.')}).";
        }
        return null;
    }

    /// <summary>The data folder, created if missing, or the one line saying why it cannot be used.</summary>
    public static string? ResolveDataFolder(string? requested, out string folder)
    {
        folder = "";
        try
        {
            folder = DataFolder.Resolve(requested);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return WithoutParameter(e.Message);
        }
    }

    /// <summary>Takes the data folder for this process, or says why not: another copy of the game has it, or it takes no files.</summary>
    public static string? LockDataFolder(string folder, out DataFolderLock? hold)
    {
        hold = null;
        try
        {
            hold = DataFolderLock.TryAcquire(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The data folder \"{folder}\" cannot be used ({e.Message.TrimEnd('.')}).";
        }
        return hold is null ? $"The game is already running with the data folder \"{folder}\"." : null;
    }

    private static string WithoutParameter(string message)
    {
        int cut = message.IndexOf(" (Parameter '", StringComparison.Ordinal);
        return cut >= 0 ? message[..cut] : message;
    }
}
