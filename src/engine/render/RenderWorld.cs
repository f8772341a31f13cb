namespace Engine;

/// <summary>
/// The live cameras, renderers (particle emitters included) and canvases of one runtime, in activation order, so
/// that <see cref="Camera.Main"/> and the window's renderer find them without walking the scenes.
/// </summary>
internal sealed class RenderWorld
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Canvas> Canvases = new();

    public static RenderWorld Current => Runtime.Current.RenderWorld;

    public static RenderWorld For(Runtime runtime) => runtime.RenderWorld;
}
