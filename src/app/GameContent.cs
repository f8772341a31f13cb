using System.Reflection;
using Engine;

namespace Duneglide;

/// <summary>The game's content library with every assembly whose components the content files name.</summary>
public static class GameContent
{
    public static ContentLibrary Open(string contentRoot)
    {
        var library = new ContentLibrary(contentRoot);
        library.RegisterComponentAssembly(Assembly.Load("Game"));
        library.RegisterComponentAssembly(typeof(Vantrel.ServiceManager).Assembly);
        library.RegisterComponentAssembly(Assembly.Load("Platform"));
        library.RegisterComponentAssembly(typeof(GameContent).Assembly);
        return library;
    }
}
