/*
 * Checks buffer uploads, draw calls, managed allocations and finished pixels while frames are
 * driven by hand rather than by the window host. The tests that draw build a world, open a window
 * and create a FrameRenderer, then repeat Tick, BeginDrawing, Draw and EndDrawing, either inline
 * or through DrawFrames and DrawAndLook. The window has to be open before a renderer or buffer is
 * created, because GPU resources need its graphics context, and the using declarations release
 * them in the reverse order. Strip and FillStrip supply a mesh that can be rewritten in place, so
 * upload counts can be set against known changes.
 */
using System.Numerics;
using Engine;
using Raylib = Raylib_cs.Raylib;

namespace Desktop.Tests;

/// <summary>The renderer's buffers and allocations, driven frame by frame in a window of its own.</summary>
public sealed class RendererTests
{
    /// <summary>
    /// One buffer goes through the whole table, so each row depends on the rows before it and their
    /// order matters. Filling exactly to capacity (64 of 64) must not reallocate, while one vertex
    /// more (65) must. Shrinking to 20, or even to 0, keeps the larger capacity, and Count still
    /// follows the latest fill.
    /// </summary>
    [DisplayFact]
    public void A_gpu_buffer_is_refilled_in_place_and_reallocated_only_when_a_fill_outgrows_it()
    {
        using GameWindow window = OpenWindow();
        using var buffer = new GpuBuffer();
        (int Fill, int Capacity, int Allocations)[] steps =
        [
            (10, 64, 1),
            (64, 64, 1),
            (65, 128, 2),
            (20, 128, 2),
            (1000, 1024, 3),
            (0, 1024, 3),
        ];
        // Allocations is a running total, so a row that repeats the previous number is the one
        // that proves the storage was reused.
        foreach (var (fill, capacity, allocations) in steps)
        {
            buffer.Upload(new GpuVertex[fill]);
            Assert.Equal((fill, capacity, allocations), (buffer.Count, buffer.Capacity, buffer.Allocations));
        }
    }

    /// <summary>
    /// Uploads and Allocations are counted separately, so the test can tell a refill of existing
    /// storage from a replacement of it. The three stages are an unchanged mesh, a change of the
    /// same size and a change that outgrows the buffer.
    /// </summary>
    [DisplayFact]
    public void A_mesh_is_uploaded_again_only_after_its_version_changes()
    {
        // Big enough to have a buffer of its own rather than go with the small meshes' batch.
        Mesh road = Strip(40);
        // Two objects share the one mesh, so three frames ask for it six times. The single upload
        // expected below therefore shows that the buffer belongs to the mesh and not to the object
        // or the frame.
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Color.Black);
            TestWorld.AddMesh(scene, "Road", road, Vector3.Zero, Vector3.One, TestWorld.Tint(Color.White));
            TestWorld.AddMesh(scene, "Twin", road, new Vector3(0f, 2f, 0f), Vector3.One, TestWorld.Tint(Color.White));
        }, 640, 360);
        using GameWindow window = OpenWindow();
        using var renderer = new FrameRenderer(null);
        DrawFrames(world.Runtime, renderer, 3);
        // The same buffer object is kept for the later stages, so its counters must go on rising
        // across both refills. Had the renderer swapped in a new buffer, they would stand still.
        GpuBuffer buffer = renderer.Scene.Buffers.Get(road, out _);
        Assert.Equal(1, buffer.Uploads);

        // Still 40 columns, so 80 vertices and 234 indices as before: the contents change but the
        // size does not. That is why uploads go to 2 while allocations stay at 1, even though two
        // frames are drawn.
        FillStrip(road, 40, 0.5f);
        DrawFrames(world.Runtime, renderer, 2);
        Assert.Equal(2, buffer.Uploads);
        Assert.Equal(1, buffer.Allocations);

        // 200 columns make 400 vertices and 1194 indices, more than the buffer was allocated for,
        // so this one change raises both counters.
        FillStrip(road, 200, 0.5f);
        DrawFrames(world.Runtime, renderer, 1);
        Assert.Equal((3, 2), (buffer.Uploads, buffer.Allocations));
        // Each vertex goes up once, with three indices a triangle.
        Assert.Equal(road.VertexCount, buffer.Count);
        // 200 columns have 199 gaps between them, each filled by two triangles of three indices.
        Assert.Equal(199 * 6, buffer.IndexCount);
    }

    /// <summary>
    /// Only the span between the two readings of the allocation counter is measured: polling and
    /// reading input, drawing the scene, and updating and drawing a menu. Ticking the world,
    /// rewriting the strip and building the input happen before it, because those may allocate, as
    /// FillStrip does with its new arrays.
    /// </summary>
    [DisplayFact]
    public void Drawing_a_frame_allocates_nothing_once_warmed_up_nor_do_reading_the_input_the_pause_menu_and_options_screen()
    {
        Mesh road = Strip(64);
        TextLabel? label = null;
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Color.Black);
            TestWorld.AddMesh(scene, "Road", road, Vector3.Zero, Vector3.One, TestWorld.Tint(Color.White));
            TestWorld.AddMesh(scene, "Ball", Primitives.Sphere, new Vector3(1f, 1f, 0f), Vector3.One, TestWorld.Tint(Color.White));
            var fx = SceneObject.CreateIn(scene, "Effects");
            fx.AddComponent<ParticleEmitter>().Material = TestWorld.Tint(Color.White);
            fx.AddComponent<TrailRenderer>().Material = TestWorld.Tint(Color.White);
            var canvas = SceneObject.CreateIn(scene, "Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.2f);
            label = canvas.AddComponent<TextLabel>();
            label.Text = "Score";
        }, 640, 360);
        using GameWindow window = OpenWindow();
        using var renderer = new FrameRenderer(null);
        var pause = new PauseMenu(renderer.MenuFace);
        var optionsScreen = new OptionsScreen(renderer.MenuFace);
        // The options are given a path in the test world's own data folder, so what the screen
        // does to them stays within this test.
        var options = new OptionsFile(Path.Combine(world.DataFolder, "options.json"));
        using var devices = new RaylibInput();
        long worst = 0;
        // The first 30 frames are warm-up, when caches and buffers may still grow, and the
        // remaining 60 are measured. The pointer, keys and stick repeat every 3, 4 and 5 frames,
        // and 3 * 4 * 5 = 60, so the measured frames go through each combination of the three
        // exactly once.
        for (int frame = 0; frame < 90; frame++)
        {
            world.Runtime.Tick(TestWorld.FrameTime);
            // Moving the effects object each frame gives its trail a path to draw, and rewriting
            // the strip below forces a mesh upload. The measured draws thus include changing
            // geometry and not just cached buffers.
            world.Find("Effects").Transform.Position = new Vector3(frame * 0.05f, 0f, 0f);
            FillStrip(road, 64, frame * 0.01f);
            // A pointer dragging across the options' sliders and the pause menu's rows, and keys going down.
            var now = new InputFrame { PointerHeld = frame % 3 != 0, PointerPosition = new Vector2(200f + frame * 3f, 100f + frame), PointerInWindow = true, Keys = frame % 4 == 0 ? InputKey.Down | InputKey.Right | InputKey.DpadLeft : InputKey.None, StickY = frame % 5 == 0 ? -1f : 0f };
            var input = new MenuInput(now, default, 360);
            Raylib.BeginDrawing();
            // The counter covers the current thread only, so allocations made by other threads do
            // not disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            devices.Poll();
            devices.Read();
            renderer.Draw(world.Runtime);
            // The menus take turns: frame 30 draws neither, frame 31 the pause menu, frame 32 the
            // options screen. The pointer is held on exactly the frames that update a menu.
            if (frame % 3 == 1)
            {
                pause.Update(input, 640, 360);
                pause.Draw(640, 360);
            }
            else if (frame % 3 == 2)
            {
                optionsScreen.Update(input, options, 640, 360);
                optionsScreen.Draw(options, 640, 360);
            }
            // Read before EndDrawing, so that presenting the frame is left out of the measurement.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib.EndDrawing();
            if (frame >= 30)
            {
                // Keeps the largest single frame rather than a sum or an average, so one
                // allocating frame is enough to fail the test.
                worst = Math.Max(worst, bytes);
            }
        }
        // Guards against an empty success: a renderer that drew nothing would allocate nothing
        // either.
        Assert.True(renderer.Scene.DrawCalls >= 4, $"only {renderer.Scene.DrawCalls} draws");
        Assert.Equal(0, worst);
    }

    /// <summary>
    /// Draws the same scene twice, first alone and then with the menu over it, so the first frame
    /// serves as the control for both pixel checks. The menu is drawn without an Update, which
    /// leaves its opening choice in place.
    /// </summary>
    [DisplayFact]
    public void The_pause_menu_dims_the_frame_and_shows_its_panel_in_the_middle()
    {
        var background = new Color(0.8f, 0.8f, 0.8f);
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), background), 640, 360);
        using GameWindow window = OpenWindow();
        using var renderer = new FrameRenderer(null);
        var pause = new PauseMenu(renderer.MenuFace);
        var corner = new Color[2];
        int[] bright = new int[2];
        for (int i = 0; i < 2; i++)
        {
            world.Runtime.Tick(TestWorld.FrameTime);
            Raylib.BeginDrawing();
            renderer.Draw(world.Runtime);
            if (i == 1)
            {
                pause.Draw(640, 360);
            }
            using (CapturedFrame shot = ScreenCapture.Grab())
            {
                corner[i] = shot.GetPixel(5, 5);
                // Across the first row, Resume, chosen when the menu opens.
                for (int x = 220; x < 420; x++)
                {
                    Color c = shot.GetPixel(x, 360 - 128);
                    // Counts strongly red pixels with little blue. The grey background has equal
                    // channels of 0.8, so it fails the blue limit and the frame without a menu
                    // must score 0.
                    bright[i] += c.R > 0.8f && c.B < 0.45f ? 1 : 0;
                }
            }
            Raylib.EndDrawing();
        }
        Pixels.AssertNear(background, corner[0], "running");
        // Matches a black layer of alpha 160 out of 255 over the background: 1 - 160/255 is about
        // 0.37, which takes 0.8 down to about 0.30.
        Pixels.AssertNear(background * (1f - 160f / 255f), corner[1], "paused");
        Assert.Equal(0, bright[0]);
        // The scan covers 200 pixels, so more than half must be highlight. The margin leaves room
        // for the row's text to cross the line.
        Assert.True(bright[1] > 100, $"the Resume row crossed only {bright[1]} pixels of its highlight");
    }

    [DisplayFact]
    public void Labels_use_the_truetype_font_of_the_content_folder_and_the_built_in_one_where_it_is_missing()
    {
        using GameWindow window = OpenWindow();
        using (var shipped = new FrameRenderer(TestWorld.ContentFolder))
        {
            Assert.True(shipped.HasTrueTypeFont);
        }
        // The random suffix keeps runs from sharing a folder. It stays empty, so the font lookup
        // has nothing to find.
        string empty = Path.Combine(Path.GetTempPath(), "duneglide-no-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        var warnings = new List<string>();
        void Collect(string line) => warnings.Add(line);
        // LineWritten is a static event, so the handler has to be removed in the finally block.
        // Otherwise later tests would go on adding lines to this list.
        Log.LineWritten += Collect;
        try
        {
            // Scoped to the try block, so the renderer is disposed before the finally block
            // deletes its content folder.
            using var missing = new FrameRenderer(empty);
            Assert.False(missing.HasTrueTypeFont);
        }
        finally
        {
            Log.LineWritten -= Collect;
            Directory.Delete(empty);
        }
        // Exactly one warning may name the font file. Its slashes are changed to the platform's
        // separator first, because the log line holds the path in that form.
        Assert.Single(warnings, line => line.Contains(" WARN ") && line.Contains(FontLibrary.DefaultFontPath.Replace('/', Path.DirectorySeparatorChar)));
    }

    // The same size as the worlds above are built for, since only the window host follows the window.
    private static GameWindow OpenWindow() => TestWindow.Open(new WindowOptions { Width = 640, Height = 360 });

    /// <summary>
    /// All four objects use the same Material instance, and the final count of one draw depends on
    /// that. The pixel checks then show that merging them kept each object's position, mirroring,
    /// rotation and culling.
    /// </summary>
    [DisplayFact]
    public void Small_solid_meshes_of_one_material_go_in_one_draw_each_where_its_own_transform_puts_it()
    {
        var color = new Color(0.3f, 0.6f, 0.9f);
        var background = new Color(0.1f, 0.1f, 0.1f);
        var cameraAt = new Vector3(0f, 0f, -10f);
        Material shared = TestWorld.Tint(color);
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, cameraAt, background);
            TestWorld.AddMesh(scene, "Left", Primitives.Cube, new Vector3(-3f, 0f, 0f), new Vector3(1.5f), shared);
            // A negative x scale reverses the winding of the triangles, so this cube shows its
            // front only if the batch allows for that.
            TestWorld.AddMesh(scene, "Mirrored", Primitives.Cube, new Vector3(0f, 2f, 0f), new Vector3(-1.5f, 1.5f, 1.5f), shared);
            SceneObject turned = TestWorld.AddMesh(scene, "Turned", Primitives.Cube, new Vector3(3f, 0f, 0f), new Vector3(1.5f), shared);
            turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
            // Its back to the camera: the batch must still cull it.
            SceneObject away = TestWorld.AddMesh(scene, "Away", Primitives.Quad, new Vector3(0f, -2.5f, 0f), new Vector3(2f), shared);
            away.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }, 640, 360);
        using GameWindow window = OpenWindow();
        using var renderer = new FrameRenderer(null);
        DrawFrames(world.Runtime, renderer, 2);
        DrawAndLook(world.Runtime, renderer, (shot, camera) =>
        {
            Color front = Pixels.Lit(color, -Vector3.UnitZ);
            // The cubes are scaled to 1.5, so their front faces lie 0.75 nearer the camera than
            // their centres, at z = -0.75.
            Pixels.AssertNear(front, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-3f, 0f, -0.75f))), "left cube");
            Pixels.AssertNear(front, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(0f, 2f, -0.75f))), "mirrored cube");
            // Turned 45 degrees about z, its corner reaches where an upright cube's would not.
            Pixels.AssertNear(front, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(3f, 0.95f, -0.75f))), "turned cube's top corner");
            // This point is 0.7 right of and 0.7 above the centre, which an upright cube with a
            // half side of 0.75 would cover. Turned, the cube reaches 0.75 * √2, about 1.06, along
            // the axes, and its slanted edge passes inside the point because 0.7 + 0.7 is more
            // than 1.06.
            Pixels.AssertNear(background, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(3.7f, 0.7f, -0.75f))), "beside the turned cube");
            Pixels.AssertNear(background, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(0f, -2.5f, 0f))), "quad turned away");
        });
        // The count is for the last frame alone: three frames have been drawn by now and it is
        // still 1.
        Assert.Equal(1, renderer.Scene.DrawCalls);
    }

    [DisplayFact]
    public void Emitters_of_one_material_drawn_in_turn_share_a_draw_and_each_shows_its_own_particles()
    {
        var background = new Color(0.1f, 0.1f, 0.1f);
        Material glow = TestWorld.Tint(Color.White);
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), background);
            foreach (float x in new[] { -3f, 3f })
            {
                var sparks = SceneObject.CreateIn(scene, "Sparks");
                sparks.Transform.Position = new Vector3(x, 0f, 0f);
                var emitter = sparks.AddComponent<ParticleEmitter>();
                // With no speed the particles stay at their emitter, so each one makes a spot
                // about 1.5 wide and x = 0, halfway between the two, stays clear.
                emitter.StartSpeed = 0f;
                emitter.StartSize = 1.5f;
                emitter.RateOverTime = 120f;
                emitter.Material = glow;
            }
        }, 640, 360);
        using GameWindow window = OpenWindow();
        using var renderer = new FrameRenderer(null);
        // Gives the emitters time to pile up overlapping particles, which bring the centres close
        // to full white.
        DrawFrames(world.Runtime, renderer, 20);
        DrawAndLook(world.Runtime, renderer, (shot, camera) =>
        {
            Pixels.AssertNear(Color.White, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-3f, 0f, 0f))), "left emitter", 0.06f);
            Pixels.AssertNear(Color.White, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(3f, 0f, 0f))), "right emitter", 0.06f);
            Pixels.AssertNear(background, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(0f, 0f, 0f))), "between them");
        });
        Assert.Equal(1, renderer.Scene.DrawCalls);
    }

    // Runs and draws one more frame and looks at it before it is presented.
    private static void DrawAndLook(Runtime runtime, FrameRenderer renderer, Action<CapturedFrame, Camera> look)
    {
        // Follows the same order as DrawFrames, with the capture placed between Draw and
        // EndDrawing. The camera is looked up after the tick, so the projected points match the
        // frame in the capture.
        runtime.Tick(TestWorld.FrameTime);
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        using (CapturedFrame shot = ScreenCapture.Grab())
        {
            look(shot, Camera.Main!);
        }
        Raylib.EndDrawing();
    }

    private static void DrawFrames(Runtime runtime, FrameRenderer renderer, int count)
    {
        for (int i = 0; i < count; i++)
        {
            runtime.Tick(TestWorld.FrameTime);
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Builds the mesh through FillStrip, so a later FillStrip with the same column count yields
    /// the same layout and sizes.
    /// </summary>
    private static Mesh Strip(int columns)
    {
        var mesh = new Mesh("strip");
        FillStrip(mesh, columns, 0f);
        return mesh;
    }

    // A ribbon of quads like the road's front: two rows of vertices, clockwise triangles between them.
    private static void FillStrip(Mesh mesh, int columns, float lift)
    {
        // Needs at least two columns: with one, the division by columns - 1 below would be 0 / 0
        // and give NaN positions.
        var vertices = new Vector3[columns * 2];
        int[] triangles = new int[(columns - 1) * 6];
        for (int i = 0; i < columns; i++)
        {
            // Spreads the columns evenly from x = -4 to x = 4 whatever their number, so more
            // columns make a finer strip and not a longer one.
            float x = -4f + 8f * i / (columns - 1);
            vertices[i * 2] = new Vector3(x, -1f + lift, 0f);
            vertices[i * 2 + 1] = new Vector3(x, lift, 0f);
        }
        for (int i = 0; i < columns - 1; i++)
        {
            // Even vertices form the lower row and odd ones the upper. The first quad is (0, 1, 3)
            // and (0, 3, 2): lower left, upper left, upper right, then lower left, upper right,
            // lower right. That is clockwise for a camera on the -z side.
            int a = i * 2, t = i * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (a, a + 1, a + 3);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (a, a + 3, a + 2);
        }
        // Rewrites the same Mesh object, so renderers that hold it see the new shape and the
        // upload test can count this as a change. Vertices go in before the triangles that index
        // them.
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
    }
}
