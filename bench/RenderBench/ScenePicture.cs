/*
 * Take gathers one moment of the scene into flat lists that can be drawn without going back to the
 * scene objects. It reads the camera first, then sorts the visible renderers into mesh shapes,
 * trail ribbons and particle dots, and last sends each canvas root through Visit. Visit walks the
 * transform tree and fills the image and label lists, turning screen rectangles so that Y is
 * measured from the top. The lists keep the order in which things were found.
 */
using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>
/// One frame of the game as the plain loop redraws it: the camera, each visible mesh, live particle and
/// trail ribbon where it was, and the canvas' panels and texts.
/// </summary>
internal sealed class ScenePicture
{
    public readonly List<MeshShape> MeshShapes = new();
    public readonly List<ParticleDot> ParticleDots = new();
    public readonly List<Ribbon> Ribbons = new();
    public readonly List<(string Text, float Size, Vector2 TopLeft)> LabelTexts = new();
    public readonly List<(Rect Rect, Color Color)> Images = new();

    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    public Vector3 CameraRight = Vector3.UnitX;
    public Vector3 CameraUp = Vector3.UnitY;
    public Color Background = Color.Black;

    /// <summary>
    /// The sum of the mesh shapes' triangles; ribbons, particles and canvas images add nothing to
    /// it.
    /// </summary>
    public long Triangles { get; private set; }

    /// <summary>Pictures what is on screen: <paramref name="visible"/> are the renderers the window draws now.</summary>
    public static ScenePicture Take(Camera camera, List<Renderer> visible, List<Canvas> canvases, int screenHeight)
    {
        var picture = new ScenePicture
        {
            View = camera.ViewMatrix,
            Projection = camera.ProjectionMatrix,
            CameraRight = camera.Transform.Right,
            CameraUp = camera.Transform.Up,
            Background = camera.BackgroundColor,
        };
        Vector3 eye = camera.Transform.Position;
        for (int i = 0; i < visible.Count; i++)
        {
            // The patterns also test for content, so a mesh without indices, a trail of fewer than
            // two points or an emitter with no particles adds nothing, and neither does another
            // kind of renderer.
            switch (visible[i])
            {
                case MeshRenderer { Mesh: { IndexCount: > 0 } mesh } renderer:
                    var shape = MeshShape.Of(renderer, mesh, ColorOf(renderer.Material));
                    picture.MeshShapes.Add(shape);
                    picture.Triangles += shape.Triangles;
                    break;
                case TrailRenderer { PointCount: > 1 } trail:
                    picture.Ribbons.Add(Ribbon.Of(trail, eye));
                    break;
                case ParticleEmitter { ParticleCount: > 0 } emitter:
                    for (int p = 0; p < emitter.ParticleCount; p++)
                    {
                        picture.ParticleDots.Add(new ParticleDot(emitter.GetParticleWorldPosition(p), emitter.Particles[p].Size, emitter.GetParticleColor(p)));
                    }
                    break;
            }
        }
        for (int i = 0; i < canvases.Count; i++)
        {
            picture.Visit(canvases[i].Transform, screenHeight);
        }
        return picture;
    }

    /// <summary>
    /// The tint wins over the middle colour, and white stands in when there is no material or it
    /// has neither.
    /// </summary>
    private static Color ColorOf(Material? material)
    {
        if (material == null)
        {
            return Color.White;
        }
        if (material.HasColor(Material.ColorTint))
        {
            return material.GetColor(Material.ColorTint);
        }
        return material.HasColor(Material.ColorMid) ? material.GetColor(Material.ColorMid) : Color.White;
    }

    /// <summary>
    /// An inactive object hides its whole subtree. One without a RectTransform adds nothing itself,
    /// but its children are still visited. A parent's image is added before its children's.
    /// </summary>
    private void Visit(Transform t, int screenHeight)
    {
        if (!t.SceneObject.ActiveSelf)
        {
            return;
        }
        if (t.SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            Rect r = rect.GetScreenRect();
            // Flips Y from the bottom edge to the top: on a 720 high screen, a rectangle at Y 20
            // with height 100 starts at 720 - 120 = 600.
            var window = new Rect(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);
            if (t.SceneObject.GetComponent<Image>() is { DrawColor.A: > 0f } image)
            {
                Images.Add((window, image.DrawColor));
            }
            if (t.SceneObject.GetComponent<TextLabel>() is { DrawColor.A: > 0f, Text.Length: > 0 } label)
            {
                LabelTexts.Add((label.Text, label.FontSize, new Vector2(window.X, window.Y)));
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), screenHeight);
        }
    }
}
