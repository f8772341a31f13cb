using System.Runtime.CompilerServices;

namespace Duneglide.Testing;

/// <summary>The repository's content folder, the one beside Duneglide.slnx, which the game and window tests load.</summary>
internal static class RepositoryContent
{
    private static readonly Lazy<string> Found = new(Find);

    public static string Folder => Found.Value;

    // The test assembly may be built outside the repository (a separate artifacts folder), so the source
    // file's own place is the fallback.
    private static string Find() => FindFrom(AppContext.BaseDirectory) ?? FindFrom(SourceFolder())
        ?? throw new InvalidOperationException($"No Duneglide.slnx above {AppContext.BaseDirectory} or {SourceFolder()}; the tests need the repository's content.");

    private static string? FindFrom(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Duneglide.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }
        return null;
    }

    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file) ?? "";
}
