namespace Engine;

/// <summary>Scene loading on the current runtime.</summary>
public static class Scenes
{
    /// <summary>Loads a scene at the end of this frame; the returned handle is valid at once.</summary>
    public static Scene Load(string name, LoadMode mode = LoadMode.Single) => Runtime.Current.Scenes.Load(name, mode);

    public static void Unload(Scene scene) => Runtime.Current.Scenes.Unload(scene);

    public static Scene? GetByName(string name) => Runtime.Current.Scenes.GetByName(name);

    public static Scene ActiveScene => Runtime.Current.Scenes.ActiveScene;
}
