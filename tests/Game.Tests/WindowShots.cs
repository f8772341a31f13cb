using Desktop;

namespace Game.Tests;

/// <summary>Runs a harness's game in a real window and reads its frames where the camera says things are.</summary>
internal static class WindowShots
{
    public static readonly Color Background = new(0x2b / 255f, 0x1f / 255f, 0x3a / 255f);

    /// <summary>Opens the window over the harness's runtime for <paramref name="frames"/> frames of 1/60 s.</summary>
    public static void Run(GameHarness game, int frames, Action<int> afterFrame, int width = 1280, int height = 720)
    {
        int code = TestWindow.Run(game.Runtime, new WindowOptions
        {
            Width = width,
            Height = height,
            Frames = frames,
            FixedFrameTime = GameHarness.FrameTime,
            Input = game.Input,
            ContentFolder = GameHarness.ContentRoot,
            AfterFrame = afterFrame,
        });
        Assert.Equal(0, code);
    }

    /// <summary>The screen pixel (origin bottom left) that shows a world point.</summary>
    public static (int X, int Y) Pixel(Vector3 world)
    {
        Vector3 p = Camera.Main!.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    public static Color At(CapturedFrame shot, int x, int y) => shot.GetPixel(x, y);

    public static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>The live road's root generator: the one whose face is the surface the ball rolls on.</summary>
    public static MeshGenerator Road()
    {
        foreach (var scene in Runtime.Current.Scenes.Loaded)
        {
            foreach (var root in scene.RootObjects)
            {
                var road = root.GetComponent<MeshGenerator>();
                if (road != null && road.GetComponent<PolygonCollider2D>() != null && root.ActiveSelf)
                {
                    return road;
                }
            }
        }
        throw new InvalidOperationException("No live road.");
    }

    /// <summary>The newest road cube whose point shows between the given viewport columns.</summary>
    public static Vector3 CubeInColumns(MeshGenerator road, float fromColumn, float toColumn)
    {
        var camera = Camera.Main!;
        for (int i = road.CubeCount - 1; i >= 0; i--)
        {
            Vector3 p = road.GetCubePosition(i);
            float v = camera.WorldToViewportPoint(p).X;
            if (v >= fromColumn && v <= toColumn)
            {
                return p;
            }
        }
        throw new InvalidOperationException($"No road cube shows between viewport columns {fromColumn} and {toColumn}.");
    }
}
