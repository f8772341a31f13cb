using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop.Tests;

/// <summary>The game scene in the window: the ball, the road and the score drawn where the camera and the HUD put them.</summary>
public sealed class GameScreenshotTests
{
    private const string GameScene = "SampleScene";
    private const int Seed = 1;
    private const int StartFrame = 20;
    // A second and a half of holding high: the road has risen under the ball and the HUD has faded in.
    private const int CheckFrame = StartFrame + 90;

    // The sphere's facets and 8-bit channels keep a lit surface within this of the computed shade.
    private const float SurfaceTolerance = 0.07f;
    // Stretches of road, from the ball's x, where no trail, particles or ball are in front of it: ahead of
    // the ball short of the leading point, where it has climbed above the camera, and behind what the trail
    // and the particles reach, where it still runs below the camera.
    private static readonly (float From, float To) RoadAhead = (1f, 2.5f);
    private static readonly (float From, float To) RoadBehind = (-14f, -11f);
    private const int SegmentVertices = 4;
    private const float MinimumFacePixels = 8f;
    // How far down the shown face of the road, from its top, the road is sampled.
    private const float BelowTopShare = 0.25f;
    private const float BoundsMargin = 6f;
    private const float TextTolerance = 0.1f;
    private const int LeastTextPixels = 40;

    // Points on the ball's face as fractions of its radius: the centre and the sides away from the trail,
    // which streams backwards from behind the ball's centre.
    private static readonly Vector2[] BallFace = [new(0f, 0f), new(0.45f, 0f), new(0f, -0.45f), new(0.3f, 0.3f)];

    // Heights above the road's top edge where nothing but the sky should be, unless a level piece is there.
    private static readonly float[] SkyHeights = [0.5f, 2f, 3.5f, 5f];

    [DisplayFact]
    public void A_held_run_shows_the_ball_the_risen_road_and_the_score_where_the_camera_and_the_hud_put_them()
    {
        CultureInfo culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var game = new GameHarness(seed: Seed);
        Runtime runtime = game.Runtime;
        try
        {
            game.Load(GameScene);
            var pointer = new ScriptedInput();
            float startHeight = float.NaN;
            int checks = 0;

            int code = TestWindow.Run(runtime, new WindowOptions
            {
                Frames = CheckFrame,
                FixedFrameTime = TestWorld.FrameTime,
                Input = pointer,
                ContentFolder = TestWorld.ContentFolder,
                AfterFrame = frame =>
                {
                    if (frame == StartFrame)
                    {
                        // The tap that starts the run, held high on the left so the road climbs.
                        pointer.Press(new Vector2(0.12f * Screen.Width, 0.75f * Screen.Height));
                        startHeight = FindObject(runtime, "Ball").Transform.Position.Y;
                    }
                    if (frame == CheckFrame)
                    {
                        CheckFrameContents(runtime, startHeight);
                        checks++;
                    }
                },
            });

            Assert.Equal(0, code);
            Assert.Equal(1, checks);
        }
        finally
        {
            game.Dispose();
            CultureInfo.CurrentCulture = culture;
        }
    }

    private static void CheckFrameContents(Runtime runtime, float startHeight)
    {
        GameManager game = GameManager.Instance ?? throw new InvalidOperationException("No GameManager is live.");
        SceneObject ball = FindObject(runtime, "Ball");
        Assert.True(game.IsGameRunning(), "the run should still be going while the pointer is held high");
        Assert.True(ball.ActiveSelf, "the ball should still be in play");
        Assert.True(ball.Transform.Position.Y > startHeight + 1f,
            $"holding high should raise the road and the ball on it, but the ball went from y {startHeight} to {ball.Transform.Position.Y}");

        Camera camera = Camera.Main ?? throw new InvalidOperationException("No main camera.");
        using CapturedFrame shot = ScreenCapture.Grab();
        CheckBall(shot, camera, ball);
        Transform road = FindRoad(runtime);
        float x = ball.Transform.Position.X;
        Vector3 roadTop = CheckRoadEdge(shot, camera, road, x + RoadAhead.From, x + RoadAhead.To);
        CheckRoadEdge(shot, camera, road, x + RoadBehind.From, x + RoadBehind.To);
        Rect scoreRect = CheckScore(shot, runtime, game);
        CheckSkyAbove(shot, camera, runtime, road, roadTop, scoreRect);
    }

    // The ball's colour lit for the facing of each sampled point of its visible face. Its surface turns in
    // wedges of two shades, so a point shows the lit colour at any shade between the darker wedge's and full.
    private static void CheckBall(CapturedFrame shot, Camera camera, SceneObject ball)
    {
        MeshRenderer skin = ball.GetComponentInChildren<MeshRenderer>()!;
        Color surface = skin.Material!.GetColor(Material.ColorMid);
        float darkest = 1f;
        foreach (Color c in skin.GetComponent<MeshFilter>()!.SharedMesh!.ColorSpan)
        {
            darkest = MathF.Min(darkest, c.R);
        }
        Vector3 centre = ball.Transform.Position;
        float radius = 0.5f * ball.Transform.LossyScale.X;
        foreach (Vector2 at in BallFace)
        {
            var normal = new Vector3(at.X, at.Y, -MathF.Sqrt(1f - at.LengthSquared()));
            Vector3 point = centre + normal * radius;
            Color bright = Pixels.Lit(surface, normal);
            Color dark = Pixels.Lit(new Color(surface.R * darkest, surface.G * darkest, surface.B * darkest, surface.A), normal);
            Color drawn = Pixels.At(shot, camera.WorldToScreenPoint(point));
            bool between = Within(drawn.R, dark.R, bright.R) && Within(drawn.G, dark.G, bright.G) && Within(drawn.B, dark.B, bright.B);
            Assert.True(between, $"ball at {at} of its radius from its centre {centre}: expected between {dark} and {bright}, drawn {drawn}.");
        }
    }

    private static bool Within(float value, float low, float high) => value >= low - SurfaceTolerance && value <= high + SurfaceTolerance;

    // The road just under its top edge, in its edge colour lit for the front of the edge band, which is
    // what shows there whether the camera looks down on the road or up at it. Returns the road's top edge there.
    private static Vector3 CheckRoadEdge(CapturedFrame shot, Camera camera, Transform road, float fromX, float toX)
    {
        MeshGenerator edge = RoadFace(road, "Edge");
        ReadOnlySpan<Vector3> band = SegmentBetween(edge, fromX, toX);
        // The band's quad: lower and upper corners at the older cube, then at the newer one.
        Vector3 top = edge.Transform.TransformPoint((band[2] + band[3]) * 0.5f);
        Vector3 lower = edge.Transform.TransformPoint((band[0] + band[1]) * 0.5f);

        Vector3 topOnScreen = camera.WorldToScreenPoint(top);
        float from = camera.WorldToScreenPoint(lower).Y;
        float to = topOnScreen.Y;
        Assert.True(to - from >= MinimumFacePixels,
            $"the road under its top edge at {top} shows only from y {from} to {to} on screen");

        var sample = new Vector3(topOnScreen.X, to - (to - from) * BelowTopShare, topOnScreen.Z);
        Color surface = edge.GetComponent<MeshRenderer>()!.Material!.GetColor(Material.ColorMid);
        Pixels.AssertNear(Pixels.Lit(surface, -Vector3.UnitZ), Pixels.At(shot, sample),
            $"road's edge band under its top edge at {top}, at {sample} on screen", SurfaceTolerance);
        return top;
    }

    // The segment whose middle lies nearest the middle of a stretch of x, in local space.
    private static ReadOnlySpan<Vector3> SegmentBetween(MeshGenerator face, float fromX, float toX)
    {
        ReadOnlySpan<Vector3> vertices = face.AssembledVertices;
        float aim = (fromX + toX) * 0.5f;
        int best = -1;
        float bestGap = float.MaxValue;
        for (int s = 0; s + SegmentVertices <= vertices.Length; s += SegmentVertices)
        {
            float x = face.Transform.TransformPoint(Middle(vertices.Slice(s, SegmentVertices))).X;
            float gap = MathF.Abs(x - aim);
            if (x > fromX && x < toX && gap < bestGap)
            {
                best = s;
                bestGap = gap;
            }
        }
        Assert.True(best >= 0, $"no segment of the road's {face.SceneObject.Name} lies between x {fromX} and {toX}");
        return vertices.Slice(best, SegmentVertices);
    }

    // The score label shows the live score, and its rectangle holds the label's text colour.
    private static Rect CheckScore(CapturedFrame shot, Runtime runtime, GameManager game)
    {
        TextLabel label = FindObject(runtime, "HUD/Score/Value").GetComponent<TextLabel>()!;
        Assert.True(game.GetScore() > 0, "a second and a half into the run the score should have left 0");
        Assert.Equal(game.GetScore().ToString(CultureInfo.InvariantCulture), label.Text);

        Rect rect = label.GetComponent<RectTransform>()!.GetScreenRect();
        int inside = CountNear(shot, rect, label.Color);
        Assert.True(inside >= LeastTextPixels, $"the score label's rectangle {rect} holds only {inside} pixels of its text colour {label.Color}");
        // The same rectangle upside down: text drawn there would be a flipped HUD.
        var flipped = new Rect(rect.X, shot.Height - rect.Y - rect.Height, rect.Width, rect.Height);
        int mirrored = CountNear(shot, flipped, label.Color);
        Assert.True(mirrored < inside / 10, $"{mirrored} text-coloured pixels in {flipped}, the score's rectangle turned upside down");
        return rect;
    }

    // Above the road's top edge the camera's background shows, wherever nothing else is drawn.
    private static void CheckSkyAbove(CapturedFrame shot, Camera camera, Runtime runtime, Transform road, Vector3 roadTop, Rect scoreRect)
    {
        List<Rect> occupied = ScreenBoxesOfRenderers(runtime, camera, road);
        int free = 0;
        foreach (float height in SkyHeights)
        {
            Vector3 world = roadTop + new Vector3(0f, height, 0f);
            Vector3 screen = camera.WorldToScreenPoint(world);
            var pixel = new Vector2(screen.X, screen.Y);
            if (scoreRect.Contains(pixel) || Covered(occupied, pixel))
            {
                continue;
            }
            Pixels.AssertNear(camera.BackgroundColor, Pixels.At(shot, screen), $"sky {height} above the road's top edge at {roadTop}");
            free++;
        }
        Assert.True(free >= 2, $"only {free} of the points above the road at {roadTop} are clear of other objects to check the sky");
    }

    // Screen boxes of everything drawn apart from the road itself, whose box spans far more than its outline.
    private static List<Rect> ScreenBoxesOfRenderers(Runtime runtime, Camera camera, Transform road)
    {
        var boxes = new List<Rect>();
        foreach (Scene scene in runtime.Scenes.Loaded)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                foreach (Renderer renderer in root.GetComponentsInChildren<Renderer>())
                {
                    if (!renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy || IsUnder(renderer.Transform, road))
                    {
                        continue;
                    }
                    boxes.Add(ScreenBox(camera, renderer.Bounds));
                }
            }
        }
        return boxes;
    }

    private static Rect ScreenBox(Camera camera, Bounds bounds)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            var world = new Vector3(
                (corner & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            Vector3 p = camera.WorldToScreenPoint(world);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Rect(min.X - BoundsMargin, min.Y - BoundsMargin, max.X - min.X + 2f * BoundsMargin, max.Y - min.Y + 2f * BoundsMargin);
    }

    private static bool Covered(List<Rect> boxes, Vector2 pixel)
    {
        foreach (Rect box in boxes)
        {
            if (box.Contains(pixel))
            {
                return true;
            }
        }
        return false;
    }

    private static int CountNear(CapturedFrame shot, Rect rect, Color color)
    {
        int x0 = Math.Max(0, (int)rect.X), x1 = Math.Min(shot.Width, (int)(rect.X + rect.Width));
        int y0 = Math.Max(0, (int)rect.Y), y1 = Math.Min(shot.Height, (int)(rect.Y + rect.Height));
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color c = shot.GetPixel(x, y);
                if (MathF.Abs(c.R - color.R) <= TextTolerance && MathF.Abs(c.G - color.G) <= TextTolerance && MathF.Abs(c.B - color.B) <= TextTolerance)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private static Vector3 Middle(ReadOnlySpan<Vector3> points)
    {
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 p in points)
        {
            sum += p;
        }
        return sum / points.Length;
    }

    private static bool IsUnder(Transform transform, Transform ancestor)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    // The live road: the generator that carries the collider, with its drawn faces as children.
    private static Transform FindRoad(Runtime runtime)
    {
        foreach (Scene scene in runtime.Scenes.Loaded)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                if (root.GetComponent<MeshGenerator>() is not null && root.GetComponent<PolygonCollider2D>() is not null)
                {
                    return root.Transform;
                }
            }
        }
        throw new InvalidOperationException("No road in the loaded scenes.");
    }

    private static MeshGenerator RoadFace(Transform road, string name)
    {
        foreach (Transform child in road.Children)
        {
            if (child.SceneObject.Name == name && child.SceneObject.GetComponent<MeshGenerator>() is { } face)
            {
                return face;
            }
        }
        throw new InvalidOperationException($"The road has no face named '{name}'.");
    }

    // The object at a path of names from a root object ("HUD/Score/Value").
    private static SceneObject FindObject(Runtime runtime, string path)
    {
        string[] names = path.Split('/');
        foreach (Scene scene in runtime.Scenes.Loaded)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                if (root.Name == names[0] && FindChild(root.Transform, names, 1) is { } found)
                {
                    return found;
                }
            }
        }
        throw new InvalidOperationException($"No object '{path}' in the loaded scenes.");
    }

    private static SceneObject? FindChild(Transform at, string[] names, int depth)
    {
        if (depth == names.Length)
        {
            return at.SceneObject;
        }
        foreach (Transform child in at.Children)
        {
            if (child.SceneObject.Name == names[depth] && FindChild(child, names, depth + 1) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
