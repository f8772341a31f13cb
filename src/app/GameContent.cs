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
        return library;
    }

    /// <summary>
    /// Reads every content file once, before the game starts: the engine's files and the settings the game
    /// itself reads later (the analytics tokens), so no broken file waits for the moment a run needs it.
    /// </summary>
    public static void CheckAll(ContentLibrary library)
    {
        library.CheckAll();
        AnalyticsDeployment.Load();
        // The game and its menu load each other by name during play; a content folder made for another scene (--scene) needs neither.
        string[] playScenes = [GameOverSceneController.GameSceneName, GameOverSceneController.MenuSceneName];
        foreach (string scene in playScenes)
        {
            if (!library.HasScene(scene) && Array.Exists(playScenes, library.HasScene))
            {
                throw new ContentException($"{ContentLibrary.ScenesFolder}/{scene}.json: the file does not exist; the game loads the scene '{scene}' during play");
            }
        }
    }
}
