using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace RenderBench;

/// <summary>
/// The yardstick: raylib's own immediate drawing of the census' spheres, cubes and texts, with no engine
/// frame, in a window of the same size.
/// </summary>
internal static class PlainLoop
{
    public static double Measure(SceneCensus census, int frames, int warmup, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "plain raylib loop");
        Raylib.SetTargetFPS(0);
        // raylib's camera is right-handed: mirror the engine's z to see the same picture.
        Vector3 eye = census.CameraPosition * new Vector3(1f, 1f, -1f);
        var camera = new Camera3D(eye, eye - Vector3.UnitZ, Vector3.UnitY, census.FieldOfView, CameraProjection.Perspective);
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        RColor background = ToRaylib(census.Background);
        long start = 0;
        for (int frame = 1; frame <= frames; frame++)
        {
            if (frame == warmup + 1)
            {
                start = Stopwatch.GetTimestamp();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.BeginMode3D(camera);
            foreach (var (model, sphere, color) in census.Meshes)
            {
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(Matrix4x4.Transpose(mirror * model * mirror));
                if (sphere)
                {
                    Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 16, 24, ToRaylib(color));
                }
                else
                {
                    Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, ToRaylib(color));
                }
                Rlgl.PopMatrix();
            }
            Raylib.EndMode3D();
            int y = 24;
            foreach (var (text, size) in census.LabelTexts)
            {
                Raylib.DrawText(text, 24, y, (int)size, RColor.White);
                y += (int)size + 8;
            }
            Raylib.EndDrawing();
        }
        double seconds = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        Raylib.CloseWindow();
        return (frames - warmup) / seconds;
    }

    private static RColor ToRaylib(Engine.Color c) =>
        new((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f), (byte)(c.A * 255f + 0.5f));
}
