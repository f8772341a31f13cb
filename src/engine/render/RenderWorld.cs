using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The live cameras, renderers (particle emitters included) and canvases of one runtime, in activation order, so
/// that <see cref="Camera.Main"/> and the window's renderer find them without walking the scenes.
/// </summary>
internal sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> s_worlds = new();
    private static Runtime? s_lastRuntime;
    private static RenderWorld? s_lastWorld;

    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Canvas> Canvases = new();

    public static RenderWorld Current => For(Runtime.Current);

    public static RenderWorld For(Runtime runtime)
    {
        // Almost every call asks for the same runtime, so skip the table lookup for it.
        if (ReferenceEquals(runtime, s_lastRuntime))
        {
            return s_lastWorld!;
        }
        RenderWorld world = s_worlds.GetValue(runtime, static _ => new RenderWorld());
        s_lastRuntime = runtime;
        s_lastWorld = world;
        return world;
    }
}
