/*
 * Renders small scenes through the window host and compares captured pixels with colours worked
 * out on the CPU. Each test builds a TestWorld, calls RunWindow with a frame count and does its
 * looking in the callback, which gets the frame number counted from 1. World positions are turned
 * into pixels with the camera's own WorldToScreenPoint, so a wrong transform, projection or
 * orientation in the renderer shows as a wrong colour. Lit materials are compared through
 * Pixels.Lit with the surface normal, unlit ones directly. BuildShapes is the scene shared by the
 * tests of shapes, gradient and colour change.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

public sealed class SceneRenderTests
{
    private static readonly Color Background = new(0.125f, 0.188f, 0.25f);
    private static readonly Color BallColor = new(1f, 0.5f, 0.1f);
    private static readonly Color BoxColor = new(0.2f, 0.8f, 0.3f);
    private static readonly Color MirroredColor = new(0.9f, 0.9f, 0.5f);
    private static readonly Color Top = new(1f, 0f, 0f);
    private static readonly Color Mid = new(0f, 1f, 0f);
    private static readonly Color Bottom = new(0f, 0f, 1f);
    private static readonly Vector3 CameraAt = new(0f, 0f, -10f);

    /// <summary>
    /// Checks placement by colour: each shape must appear where the camera projects it, and the
    /// background must appear where a flipped image or a missing cull would put something else.
    /// </summary>
    [DisplayFact]
    public void Draws_meshes_where_the_camera_projects_them_with_clockwise_faces_in_front()
    {
        using var world = TestWorld.Build(BuildShapes);
        // Counts completed callbacks. If the chosen frame never came, no pixel would be compared,
        // and the final assert on this count is what turns that into a failure.
        int checks = 0;
        int code = world.RunWindow(3, frame =>
        {
            if (frame != 3)
            {
                return;
            }
            Camera camera = Camera.Main!;
            using CapturedFrame shot = ScreenCapture.Grab();
            Vector3 ball = new(3f, 1f, 0f);
            // At the middle of the ball the surface faces the camera, so the direction from ball
            // to camera serves as the normal. The wider tolerance allows for shading that changes
            // across the curved surface.
            Pixels.AssertNear(Pixels.Lit(BallColor, CameraAt - ball), Pixels.At(shot, camera.WorldToScreenPoint(ball)), "ball centre", 0.06f);
            // Mirrored left-right or up-down, the ball would be here instead.
            Pixels.AssertNear(Background, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-3f, 1f, 0f))), "ball mirrored in x");
            // The ball is off centre on both axes, so that either flip moves it. Both mirrored
            // spots are empty in BuildShapes: (-3, 1), for instance, lies between the box, which
            // ends at y = 0, and the mirrored box, which starts at y = 1.75.
            Pixels.AssertNear(Background, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(3f, -1f, 0f))), "ball mirrored in y");
            // The box is scaled to 2, so its front face is 1 nearer the camera than its centre, at
            // z = -1. The mirrored box below is 1.5 deep, which gives -0.75.
            Pixels.AssertNear(Pixels.Lit(BoxColor, -Vector3.UnitZ), Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-3f, -1f, -1f))), "box front face");
            Pixels.AssertNear(Pixels.Lit(MirroredColor, -Vector3.UnitZ), Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-3f, 2.5f, -0.75f))), "front of a box mirrored in x");
            Pixels.AssertNear(Background, shot.GetPixel(5, 5), "empty corner");
            // The second quad is turned away from the camera: its clockwise side faces +z, so it is culled.
            Pixels.AssertNear(Background, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(0f, -3f, 0f))), "back of a quad");
            checks++;
        });
        Assert.Equal(0, code);
        Assert.Equal(1, checks);
    }

    /// <summary>
    /// Samples the gradient quad at five heights, leaving out the very edges, where a pixel could
    /// fall on the background.
    /// </summary>
    [DisplayFact]
    public void Gradient_runs_from_the_bottom_colour_at_v0_through_the_middle_to_the_top_colour_at_v1()
    {
        using var world = TestWorld.Build(BuildShapes);
        int checks = 0;
        world.RunWindow(2, frame =>
        {
            if (frame != 2)
            {
                return;
            }
            Camera camera = Camera.Main!;
            using CapturedFrame shot = ScreenCapture.Grab();
            // The quad spans y 1.5..3.5 at x 0, so v = (y - 1.5) / 2.
            (float V, Color Expected)[] rows =
            [
                (0.05f, Color.Lerp(Bottom, Mid, 0.1f)),
                (0.25f, Color.Lerp(Bottom, Mid, 0.5f)),
                (0.5f, Mid),
                (0.75f, Color.Lerp(Mid, Top, 0.5f)),
                (0.95f, Color.Lerp(Mid, Top, 0.9f)),
            ];
            // The expected colours treat each half of the quad as its own blend: 2v from bottom to
            // middle, then 2v - 1 from middle to top. So v = 0.05 is a tenth of the way to the
            // middle colour, and v = 0.95 is nine tenths of the way from middle to top.
            foreach (var (v, expected) in rows)
            {
                // Turns v back into a height on the quad: v = 0.25 gives y = 2. The z of 2 is the
                // quad's own depth, needed for the right perspective.
                Vector3 p = camera.WorldToScreenPoint(new Vector3(0f, 1.5f + v * 2f, 2f));
                Pixels.AssertNear(Pixels.Lit(expected, -Vector3.UnitZ), Pixels.At(shot, p), $"gradient at v = {v}", 0.04f);
            }
            checks++;
        });
        Assert.Equal(1, checks);
    }

    /// <summary>
    /// Both quads have the same tint with alpha 0.5 and differ only in the material's Blending, so
    /// any difference on screen comes from that setting.
    /// </summary>
    [DisplayFact]
    public void A_solid_material_covers_what_is_behind_it_whatever_its_alpha_and_a_blended_one_lets_it_through()
    {
        var seeThrough = new Color(1f, 1f, 1f, 0.5f);
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, CameraAt, Background);
            var solid = new Material("Unlit");
            solid.SetColor(Material.ColorTint, seeThrough);
            TestWorld.AddMesh(scene, "Solid", Primitives.Quad, new Vector3(-2f, 0f, 0f), new Vector3(2f), solid);
            var blended = new Material("Unlit") { Blending = BlendMode.Alpha };
            blended.SetColor(Material.ColorTint, seeThrough);
            TestWorld.AddMesh(scene, "Blended", Primitives.Quad, new Vector3(2f, 0f, 0f), new Vector3(2f), blended);
        });
        int checks = 0;
        world.RunWindow(2, frame =>
        {
            if (frame != 2)
            {
                return;
            }
            Camera camera = Camera.Main!;
            using CapturedFrame shot = ScreenCapture.Grab();
            Pixels.AssertNear(new Color(1f, 1f, 1f), Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-2f, 0f, 0f))), "solid quad");
            // Half white over the background gives about (0.56, 0.59, 0.63), clearly apart from
            // both the plain background and the solid quad's white.
            Pixels.AssertNear(Color.Lerp(Background, Color.White, 0.5f), Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(2f, 0f, 0f))), "blended quad");
            checks++;
        });
        Assert.Equal(1, checks);
    }

    /// <summary>
    /// The callback runs after a frame has been drawn, so a colour set in it can show in the next
    /// frame at the earliest. The test pins it to exactly the next one.
    /// </summary>
    [DisplayFact]
    public void A_material_colour_changed_during_a_frame_shows_in_the_next_frame()
    {
        using var world = TestWorld.Build(BuildShapes);
        Material material = world.Find("Ball").GetComponent<MeshRenderer>()!.Material!;
        var blue = new Color(0.1f, 0.3f, 1f);
        var seen = new List<Color>();
        world.RunWindow(3, frame =>
        {
            using CapturedFrame shot = ScreenCapture.Grab();
            // Added on each of the three frames, so seen[n - 1] holds frame n.
            seen.Add(Pixels.At(shot, Camera.Main!.WorldToScreenPoint(new Vector3(3f, 1f, 0f))));
            // The capture for frame 2 is already taken here, so seen[1] must still have the old
            // colour and seen[2] the new one.
            if (frame == 2)
            {
                material.SetColor(Material.ColorTint, blue);
            }
        });
        Vector3 normal = CameraAt - new Vector3(3f, 1f, 0f);
        Pixels.AssertNear(Pixels.Lit(BallColor, normal), seen[1], "before the change", 0.06f);
        Pixels.AssertNear(Pixels.Lit(blue, normal), seen[2], "the frame after the change", 0.06f);
    }

    /// <summary>
    /// Trail and particles build up over time, so the window runs for 30 frames and looks only at
    /// the last. Both materials are expected to show their plain tint, without lighting.
    /// </summary>
    [DisplayFact]
    public void Trails_draw_as_ribbons_along_their_path_and_particles_as_camera_facing_spots()
    {
        var trailColor = new Color(0.1f, 0.9f, 0.2f);
        SceneObject? mover = null;
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, CameraAt, Background);
            mover = SceneObject.CreateIn(scene, "Mover");
            mover.Transform.Position = new Vector3(-5f, -2f, 0f);
            var trail = mover.AddComponent<TrailRenderer>();
            trail.StartWidth = trail.EndWidth = 0.6f;
            trail.Material = TestWorld.Tint(trailColor);
            var sparks = SceneObject.CreateIn(scene, "Sparks");
            sparks.Transform.Position = new Vector3(2f, 2f, 0f);
            var emitter = sparks.AddComponent<ParticleEmitter>();
            emitter.StartSpeed = 0f;
            emitter.StartSize = 1.5f;
            emitter.RateOverTime = 120f;
            emitter.Material = TestWorld.Tint(Color.White);
        });
        int checks = 0;
        world.RunWindow(30, frame =>
        {
            // Moves 0.25 a frame, from -5 to x = 2.25 after frame 29. The step made on frame 30
            // comes after that frame was drawn. The path passes x = -4 after frame 4, so the trail
            // has to last long enough to be seen there 26 frames later.
            mover!.Transform.Position = new Vector3(-5f + frame * 0.25f, -2f, 0f);
            if (frame != 30)
            {
                return;
            }
            Camera camera = Camera.Main!;
            using CapturedFrame shot = ScreenCapture.Grab();
            foreach (float x in new[] { -4f, -2f, 0f })
            {
                Pixels.AssertNear(trailColor, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(x, -2f, 0f))), $"trail at x = {x}");
            }
            // The trail is 0.6 wide around y = -2, so it ends at y = -2.3, well short of this
            // point.
            Pixels.AssertNear(Background, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-2f, -3f, 0f))), "beside the trail");
            Pixels.AssertNear(Color.White, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(2f, 2f, 0f))), "particle centre", 0.06f);
            // The particles do not move and are 1.5 across, so they reach about 0.75 from the
            // emitter. This point is 1.5 above it.
            Pixels.AssertNear(Background, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(2f, 3.5f, 0f))), "beyond the particles");
            checks++;
        });
        Assert.Equal(1, checks);
    }

    /// <summary>
    /// The expected values come from the loaded scene itself, so the demo's colours and layout can
    /// change without breaking the test, as long as the ball stays in view and the two sampled
    /// points stay empty.
    /// </summary>
    [DisplayFact]
    public void The_demo_scene_shows_its_background_and_the_ball_where_the_camera_projects_it()
    {
        using var world = TestWorld.LoadDemo();
        SceneObject ball = world.Find("Ball");
        Color tint = ball.GetComponent<MeshRenderer>()!.Material!.GetColor(Material.ColorTint);
        int checks = 0;
        world.RunWindow(20, frame =>
        {
            if (frame != 20)
            {
                return;
            }
            Camera camera = Camera.Main!;
            using CapturedFrame shot = ScreenCapture.Grab();
            // Read on the frame being checked and not before the run, because the ball may have
            // moved during the 20 frames.
            Vector3 centre = ball.Transform.Position;
            Pixels.AssertNear(Pixels.Lit(tint, camera.Transform.Position - centre), Pixels.At(shot, camera.WorldToScreenPoint(centre)), "ball", 0.06f);
            // Pixel y counts up from the bottom, so Height - 4 is near the top and 4 is near the
            // bottom.
            Pixels.AssertNear(camera.BackgroundColor, shot.GetPixel(shot.Width - 4, shot.Height - 4), "top right corner");
            Pixels.AssertNear(camera.BackgroundColor, shot.GetPixel(shot.Width / 2, 4), "bottom edge");
            checks++;
        });
        Assert.Equal(1, checks);
    }

    /// <summary>
    /// The shapes are spaced so that none covers another's sample points or the corner. Tests rely
    /// on these names, positions and scales, so moving a shape means changing the points they
    /// sample.
    /// </summary>
    private static void BuildShapes(Scene scene)
    {
        TestWorld.AddCamera(scene, CameraAt, Background);
        TestWorld.AddMesh(scene, "Ball", Primitives.Sphere, new Vector3(3f, 1f, 0f), new Vector3(2f), TestWorld.Tint(BallColor));
        TestWorld.AddMesh(scene, "Box", Primitives.Cube, new Vector3(-3f, -1f, 0f), new Vector3(2f), TestWorld.Tint(BoxColor));
        TestWorld.AddMesh(scene, "Mirrored", Primitives.Cube, new Vector3(-3f, 2.5f, 0f), new Vector3(-1.5f, 1.5f, 1.5f), TestWorld.Tint(MirroredColor));
        var gradient = new Material("Gradient");
        gradient.SetColor(Material.ColorTop, Top);
        gradient.SetColor(Material.ColorMid, Mid);
        gradient.SetColor(Material.ColorBot, Bottom);
        TestWorld.AddMesh(scene, "Gradient", Primitives.Quad, new Vector3(0f, 2.5f, 2f), new Vector3(1f, 2f, 1f), gradient);
        SceneObject back = TestWorld.AddMesh(scene, "Turned away", Primitives.Quad, new Vector3(0f, -3f, 0f), new Vector3(2f), TestWorld.Tint(Color.White));
        // Half a turn about y points the quad's front at +z, away from the camera. Its white tint
        // would stand out against the background if it were drawn.
        back.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }
}
