/*
 * Replays captured pictures of the game with direct raylib calls, as a baseline for its frame
 * times. The constructor does the one-time work: it builds a PlainScene per picture, encodes the
 * labels and uploads the particle texture, so it needs an open window. Each DrawFrame takes the
 * next picture and draws meshes, ribbons, particles and then the flat canvas, while DrawFloor only
 * clears and shows. Dispose frees the GPU resources and has to run before the window closes.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace RenderBench;

/// <summary>
/// The yardstick: the meshes, particles, ribbons, panels and texts of the census' pictures, one picture a
/// frame in turn, drawn the plain raylib way (meshes uploaded once and drawn with the default material, one
/// draw call each; particles and ribbons through raylib's own batch), with no engine frame. It draws in the
/// game's own window, between the game's frames; the floor is a frame that is cleared and shown, nothing more.
/// </summary>
internal sealed unsafe class PlainLoop : IDisposable
{
    private const int SpotSize = 32;

    private readonly List<ScenePicture> _pictures;
    private readonly PlainScene[] _scenes;
    /// <summary>
    /// Label texts by picture, then label, as UTF-8 with the closing zero byte raylib's C strings
    /// need; encoding them once keeps that work out of the drawn frames.
    /// </summary>
    private readonly byte[][][] _texts;
    private readonly Texture2D _spot;
    /// <summary>
    /// BeginMode3D wants a camera, but DrawFrame replaces the matrices it sets, so these values
    /// don't affect the picture.
    /// </summary>
    private readonly Camera3D _placeholder = new(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
    private int _frame;

    public PlainLoop(SceneCensus census, MeshKind kind)
    {
        // With no pictures taken, the census' single Picture stands in, so the count is at least
        // one and the modulo in DrawFrame can't divide by zero. Otherwise this is the census' own
        // list; scenes and texts share its indices, so it must not change afterwards.
        _pictures = census.Pictures.Count > 0 ? census.Pictures : [census.Picture];
        _scenes = new PlainScene[_pictures.Count];
        _texts = new byte[_pictures.Count][][];
        for (int p = 0; p < _pictures.Count; p++)
        {
            _scenes[p] = PlainScene.Build(_pictures[p], kind);
            _texts[p] = new byte[_pictures[p].LabelTexts.Count][];
            for (int i = 0; i < _texts[p].Length; i++)
            {
                _texts[p][i] = Encoding.UTF8.GetBytes(_pictures[p].LabelTexts[i].Text + "\0");
            }
        }
        Image spotImage = Raylib.GenImageGradientRadial(SpotSize, SpotSize, 0f, RColor.White, RColor.Blank);
        _spot = Raylib.LoadTextureFromImage(spotImage);
        Raylib.UnloadImage(spotImage);
    }

    public PlainScene[] Scenes => _scenes;

    public List<ScenePicture> Pictures => _pictures;

    /// <summary>Draws and shows the next picture; saves it to <paramref name="screenshot"/> first when given.</summary>
    public void DrawFrame(string? screenshot = null)
    {
        int shown = _frame++ % _pictures.Count;
        ScenePicture picture = _pictures[shown];
        PlainScene scene = _scenes[shown];
        // System.Numerics multiplies row vectors and raylib column vectors, so both matrices are
        // transposed.
        var projection = Matrix4x4.Transpose(picture.Projection);
        var view = Matrix4x4.Transpose(picture.View);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(picture.Background));
        Raylib.BeginMode3D(_placeholder);
        // The game's own camera matrices, so everything lands where the game drew it.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        scene.DrawMeshes();
        Rlgl.DrawRenderBatchActive();
        // Ribbons and particles are see-through: the meshes' depth still hides them, but they
        // write none themselves, so they can't cut holes in one another. With culling off they
        // show from both sides.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawRibbons(scene);
        DrawParticles(scene, picture.CameraRight, picture.CameraUp, _spot.Id);
        // The batch only queues vertices and draws them with the state in force when it is
        // flushed, so it must go out before culling and depth writes return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        DrawCanvas(picture, _texts[shown]);
        if (screenshot is not null)
        {
            Desktop.ScreenCapture.SavePng(screenshot);
        }
        Raylib.EndDrawing();
    }

    /// <summary>The empty window: cleared to the game's background and shown.</summary>
    public void DrawFloor()
    {
        Raylib.BeginDrawing();
        // The counter is read but not advanced, so the floor takes the background of the picture
        // DrawFrame would show next.
        Raylib.ClearBackground(ToRaylib(_pictures[_frame % _pictures.Count].Background));
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_spot);
        foreach (PlainScene scene in _scenes)
        {
            scene.Dispose();
        }
    }

    private static void DrawRibbons(PlainScene scene)
    {
        for (int r = 0; r < scene.Ribbons.Count; r++)
        {
            Ribbon ribbon = scene.Ribbons[r];
            int segments = ribbon.Segments;
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int i = 0; i < segments; i++)
            {
                float v0 = (float)i / segments, v1 = (float)(i + 1) / segments;
                // Alpha rises from 0 at the first point to 255 at the last: with 4 segments,
                // segment 1 runs from 63 (0.25 * 255, cut off) to 127.
                byte a0 = (byte)(v0 * 255f), a1 = (byte)(v1 * 255f);
                Vertex(ribbon.Left[i], a0);
                Vertex(ribbon.Right[i], a0);
                Vertex(ribbon.Right[i + 1], a1);
                Vertex(ribbon.Left[i], a0);
                Vertex(ribbon.Right[i + 1], a1);
                Vertex(ribbon.Left[i + 1], a1);
            }
            Rlgl.End();
        }
    }

    private static void Vertex(Vector3 p, byte alpha)
    {
        Rlgl.Color4ub(255, 255, 255, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawParticles(PlainScene scene, Vector3 cameraRight, Vector3 cameraUp, uint texture)
    {
        Rlgl.SetTexture(texture);
        for (int i = 0; i < scene.Particles.Count; i++)
        {
            ParticleDot dot = scene.Particles[i];
            Vector3 right = cameraRight * (dot.Size * 0.5f), up = cameraUp * (dot.Size * 0.5f);
            RColor c = ToRaylib(dot.Color);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(dot.Position - right - up, 0f, 0f);
            Corner(dot.Position + right - up, 1f, 0f);
            Corner(dot.Position + right + up, 1f, 1f);
            Corner(dot.Position - right + up, 0f, 1f);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawCanvas(ScenePicture picture, byte[][] texts)
    {
        for (int i = 0; i < picture.Images.Count; i++)
        {
            var (rect, color) = picture.Images[i];
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
        }
        Font font = Raylib.GetFontDefault();
        for (int i = 0; i < texts.Length; i++)
        {
            var (_, size, topLeft) = picture.LabelTexts[i];
            fixed (byte* p = texts[i])
            {
                Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, size / 10f, RColor.White);
            }
        }
    }

    /// <summary>
    /// Clamps each channel to 0..1, then adds 0.5 so that the cast rounds: 0.5 becomes 128, and
    /// both 1 and 1.7 become 255.
    /// </summary>
    public static RColor ToRaylib(Engine.Color c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
