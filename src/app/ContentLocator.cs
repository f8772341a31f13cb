/*
 * Tries only the requested folder if one is given, else searches from the executable's folder
 * upwards; failure throws a ContentException, so the result is never null.
 */
using Engine;

namespace Duneglide;

/// <summary>Finds the content folder: the one asked for, the one beside the executable, or the repository's while developing.</summary>
internal static class ContentLocator
{
    public static string Find(string? requested)
    {
        if (requested is not null)
        {
            // A relative request is resolved against the current directory, not the executable's.
            return Directory.Exists(requested)
                ? Path.GetFullPath(requested)
                : throw new ContentException($"The content folder '{requested}' does not exist.");
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            // The solution file must sit beside it, so an unrelated content folder higher up is
            // passed over: from /repo/bin/x, only /repo matches.
            if (File.Exists(Path.Combine(dir.FullName, "Duneglide.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new ContentException($"No content folder beside {AppContext.BaseDirectory}; pass --content DIR.");
    }
}
