namespace Engine;

/// <summary>
/// Whole-file saves that a crash or a power cut cannot tear: the bytes go to a temporary file beside
/// the real one, flushed to disk, renamed over it, and the folder is synced so the rename itself lasts.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// The file a save really replaces: the path itself, or, when it is a symbolic link, the file the link
    /// ends at, so the player's link (to a synced folder, say) stays a link and its target gets the values.
    /// </summary>
    public static string TargetOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null)
        {
            return path;
        }
        var final = info.ResolveLinkTarget(returnFinalTarget: true);
        return final is null ? path : Path.GetFullPath(final.FullName);
    }

    /// <summary>The temporary file a save of <paramref name="path"/> writes first; one left over is a save cut short.</summary>
    public static string TempPathOf(string path) => TargetOf(path) + ".tmp";

    /// <summary>Replaces the file's contents with <paramref name="bytes"/>, atomically; IO failures are thrown.</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        string target = TargetOf(path);
        string temp = target + ".tmp";
        if (Directory.Exists(target))
        {
            throw new IOException($"\"{target}\" is a folder");
        }
        try
        {
            // The whole file is in memory already and written in one go, so the stream needs no buffer.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        if (UnixFile.IsAvailable)
        {
            UnixFile.SyncFolder(Path.GetDirectoryName(target)!);
        }
    }

    /// <summary>Deletes a file if it is there; one that will not go away is left.</summary>
    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is never read, so one that will not go away does no harm.
        }
    }

    /// <summary>
    /// Reads a whole file for loading, after removing a temporary file left by a save that was cut short (the
    /// real file still holds the old contents). A missing file gives null; one that cannot be read gives null
    /// and says why in <paramref name="problem"/>.
    /// </summary>
    public static byte[]? ReadForLoad(string path, out string? problem)
    {
        problem = null;
        DeleteQuietly(TempPathOf(path));
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Moves an unreadable file out of the way as <c>PATH.corrupt-TIME</c> (numbered when that is taken), so the
    /// next save cannot overwrite what it held. Returns the new name, or null with why in <paramref name="failure"/>.
    /// </summary>
    public static string? KeepAside(string path, DateTimeOffset now, out string? failure)
    {
        failure = null;
        string stamp = now.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }
}
