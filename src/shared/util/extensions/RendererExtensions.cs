using Engine;

namespace Vantrel;

/// <summary>Renderer helpers.</summary>
public static class RendererExtensions
{
    /// <summary>True when the renderer's world bounds lie at least partly inside the camera's view volume; occlusion aside.</summary>
    public static bool IsVisibleFrom(Renderer renderer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(camera);
        return camera.CanSee(renderer.Bounds);
    }
}
