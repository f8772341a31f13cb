namespace Engine;

/// <summary>Something that can fill a scene with objects by name: the content files, or code in tests.</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Creates the scene's objects with <see cref="SceneObject.CreateIn"/>; their hooks run once the load finishes.</summary>
    void BuildScene(string name, Scene scene);
}
