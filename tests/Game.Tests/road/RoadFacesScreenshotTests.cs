using Desktop;
using Game.Tests.Level;

namespace Game.Tests.Road;

/// <summary>The drawn road reads as one solid dune: nothing shows above its edge or in front of it.</summary>
public class RoadFacesScreenshotTests
{
    // The road's drawn front, where its edge band faces the camera.
    private const float FrontZ = -1.1f;
    private const float EdgeBand = 0.6f;

    [LevelDisplayFact]
    public void NoLipAboveTheEdgeNoWedgeBelowItAndStripsBehindTheWall()
    {
        using var game = new GameHarness(seed: 7);
        game.LoadGame();
        game.Frames(120);
        var problems = new List<string>();
        bool lipChecked = false, stripChecked = false, wedgeChecked = false;
        SceneObject? strip = null;

        WindowShots.Run(game, 260, frame =>
        {
            var camera = Camera.Main!;
            if (frame == 2)
            {
                // A curved strip standing in front of the road's wall, well below its edge.
                // A curved strip that starts over the road's wall and runs on past its leading end.
                MeshGenerator road = WindowShots.Road();
                Vector3 lead = road.GetCubePosition(road.CubeCount - 1);
                strip = EngineObject.Instantiate(game.Content.GetTemplate("level/pieces/Ramp"));
                strip.Transform.Position = new Vector3(lead.X + 6f, lead.Y - 2.5f, 0f);
            }
            if (frame == 10)
            {
                // Waiting on the menu: the road lies below the camera, where a face set behind the edge would peek over it.
                MeshGenerator road = WindowShots.Road();
                Vector3 cube = WindowShots.CubeInColumns(road, 0.08f, 0.2f);
                using CapturedFrame shot = ScreenCapture.Grab();
                var (x, top) = WindowShots.Pixel(new Vector3(cube.X, cube.Y, FrontZ));
                for (int up = 2; up <= 4; up++)
                {
                    Color above = shot.GetPixel(x, top + up);
                    if (WindowShots.Distance(above, WindowShots.Background) > 0.08f)
                    {
                        problems.Add($"{up} px above the edge at x {cube.X:0.0} shows {above}, not the sky");
                    }
                }
                lipChecked = true;

                // Where the strip crosses the wall, the wall's own colour shows, as it does a little to the left.
                float crossX = road.GetCubePosition(road.CubeCount - 1).X - 1.5f;
                float bandY = BandMiddle(strip!, crossX);
                var (sx, sy) = WindowShots.Pixel(new Vector3(crossX, bandY, FrontZ));
                var (lx, _) = WindowShots.Pixel(new Vector3(crossX - 4f, bandY, FrontZ));
                Color crossing = shot.GetPixel(sx, sy);
                Color wall = shot.GetPixel(lx, sy);
                if (WindowShots.Distance(crossing, wall) > 0.08f)
                {
                    problems.Add($"where the strip crosses the wall it shows {crossing}, the wall beside it {wall}");
                }
                stripChecked = true;
                EngineObject.Destroy(strip!);
                game.Input.Press(new Vector2(640f, 700f));
            }
            if (frame > 10 && !wedgeChecked)
            {
                // Held high, the road climbs above the camera: its underside must not show below the edge band.
                MeshGenerator road = WindowShots.Road();
                Vector3 lead = road.GetCubePosition(road.CubeCount - 1);
                if (lead.Y < camera.Transform.Position.Y + 4f)
                {
                    return;
                }
                Vector3 cube = WindowShots.CubeInColumns(road, 0.3f, 0.44f);
                if (cube.Y < camera.Transform.Position.Y + 3f)
                {
                    return;
                }
                using CapturedFrame shot = ScreenCapture.Grab();
                var (x, bottom) = WindowShots.Pixel(new Vector3(cube.X, cube.Y - EdgeBand, FrontZ));
                var (_, top) = WindowShots.Pixel(new Vector3(cube.X, cube.Y, FrontZ));
                Color band = shot.GetPixel(x, (top + bottom) / 2);
                for (int down = 3; down <= 6; down += 3)
                {
                    Color below = shot.GetPixel(x, bottom - down);
                    if (WindowShots.Distance(below, band) < 0.15f)
                    {
                        problems.Add($"{down} px below the edge band at x {cube.X:0.0} (y {cube.Y:0.0}) shows the band's colour {below} instead of the wall");
                    }
                }
                wedgeChecked = true;
            }
        });

        Assert.True(lipChecked && stripChecked && wedgeChecked, $"checked the lip {lipChecked}, the strip {stripChecked}, the underside {wedgeChecked}");
        Assert.Empty(problems);
    }

    // The height halfway up the strip's front band at world x, read from its drawn mesh.
    private static float BandMiddle(SceneObject strip, float x)
    {
        var mesh = strip.GetComponent<MeshFilter>()!.SharedMesh!;
        ReadOnlySpan<Vector3> vertices = mesh.VertexSpan;
        float low = float.MaxValue, high = float.MinValue, nearest = float.MaxValue;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 w = strip.Transform.TransformPoint(vertices[i]);
            float gap = MathF.Abs(w.X - x);
            if (gap < nearest - 0.05f)
            {
                (nearest, low, high) = (gap, w.Y, w.Y);
            }
            else if (gap <= nearest + 0.05f)
            {
                (low, high) = (MathF.Min(low, w.Y), MathF.Max(high, w.Y));
            }
        }
        Assert.True(nearest < 1f, $"the strip's mesh has no vertex near x {x}");
        return (low + high) / 2f;
    }
}
