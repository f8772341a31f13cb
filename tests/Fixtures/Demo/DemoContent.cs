using System.Runtime.CompilerServices;
using Engine;

namespace Fixtures.Demo;

/// <summary>
/// The demo scene the tests load: a ball, a ramp of boxes and a label, with two materials of its own. It lives
/// beside the tests, not in the game's content, and is copied next to each test assembly that links this file.
/// </summary>
internal static class DemoContent
{
    public const string Scene = "Demo";

    /// <summary>The fixture's content folder: the copy beside the tests, else the one in the source tree.</summary>
    public static string Folder
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, "fixtures", "demo");
            return Directory.Exists(beside) ? beside : Path.Combine(SourceFolder(), "content");
        }
    }

    /// <summary>A content library of the fixture with <see cref="DemoCounter"/> known to the loader.</summary>
    public static ContentLibrary Open()
    {
        var library = new ContentLibrary(Folder);
        library.RegisterComponentAssembly(typeof(DemoCounter).Assembly);
        return library;
    }

    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
