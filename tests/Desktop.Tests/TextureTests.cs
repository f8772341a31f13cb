/*
 * Draws one picture, red above blue, on a world-space quad and on a canvas image, and checks that
 * both show it the right way up. A second quad names a file that does not exist and must show its
 * tint alone. The textures are written to a content folder in the test world's data folder, which
 * is passed to RunWindow in place of the repository's content.
 */
using System.Numerics;
using Engine;
using Raylib = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Desktop.Tests;

public sealed class TextureTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    [DisplayFact]
    public void Textures_draw_upright_on_meshes_and_images_and_a_missing_one_falls_back_to_plain_colour()
    {
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background);
            var textured = new Material("Unlit");
            // The path is relative to the content folder handed to RunWindow, so the file need not
            // exist yet while the scene is being built.
            textured.TexturePath = "textures/split.png";
            TestWorld.AddMesh(scene, "Textured quad", Primitives.Quad, new Vector3(-3f, 0f, 0f), new Vector3(3f), textured);
            var missing = new Material("Unlit");
            missing.TexturePath = "textures/none.png";
            missing.SetColor(Material.ColorTint, new Color(0f, 1f, 0f));
            TestWorld.AddMesh(scene, "Untextured quad", Primitives.Quad, new Vector3(3f, 0f, 0f), new Vector3(3f), missing);

            var canvas = SceneObject.CreateIn(scene, "Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            var imageObject = SceneObject.CreateIn(scene, "Image");
            imageObject.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            var rect = imageObject.AddComponent<RectTransform>();
            // Anchors and pivot at zero tie the image's lower left corner to that of the canvas.
            // With the offset of 20 and the size of 100 it covers pixels 20 to 120 both ways.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(20f, 20f);
            rect.SizeDelta = new Vector2(100f, 100f);
            var image = imageObject.AddComponent<Image>();
            image.TexturePath = "textures/split.png";
            image.Color = new Color(1f, 1f, 1f, 1f);
        });
        string content = Path.Combine(world.DataFolder, "content");
        // Has to come before RunWindow, since the single frame drawn there must already show the
        // texture.
        WriteSplitTexture(Path.Combine(content, "textures", "split.png"));
        int checks = 0;
        world.RunWindow(1, _ =>
        {
            Camera camera = Camera.Main!;
            using CapturedFrame shot = ScreenCapture.Grab();
            var red = new Color(1f, 0f, 0f);
            var blue = new Color(0f, 0f, 1f);
            // The quad reaches from y = -1.5 to 1.5, so 1 and -1 fall well inside the two halves,
            // away from the seam, where filtering could mix the colours.
            Pixels.AssertNear(red, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-3f, 1f, 0f))), "upper half of the textured quad");
            Pixels.AssertNear(blue, Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(-3f, -1f, 0f))), "lower half of the textured quad");
            Pixels.AssertNear(new Color(0f, 1f, 0f), Pixels.At(shot, camera.WorldToScreenPoint(new Vector3(3f, 0f, 0f))), "quad whose texture is missing");
            // The image's middle is at y = 70, counted from the bottom, so 95 and 45 lie 25 pixels
            // above and below it.
            Pixels.AssertNear(red, shot.GetPixel(70, 95), "upper half of the image");
            Pixels.AssertNear(blue, shot.GetPixel(70, 45), "lower half of the image");
            checks++;
        }, contentFolder: content);
        Assert.Equal(1, checks);
    }

    // Red over blue: the file's first rows are the top of the picture.
    private static void WriteSplitTexture(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Raylib_cs.Image image = Raylib.GenImageColor(8, 8, new RColor(0, 0, 255, 255));
        // Covers rows 0 to 3 of the 8. Image rows count from the top, so a renderer that does not
        // allow for this would show blue on top.
        Raylib.ImageDrawRectangle(ref image, 0, 0, 8, 4, new RColor(255, 0, 0, 255));
        // ExportImage reports failure through its result, so a failed write stops here and does
        // not pass for a missing texture later.
        Assert.True(Raylib.ExportImage(image, path));
        // The pixels are held in native memory, which the garbage collector does not free.
        Raylib.UnloadImage(image);
    }
}
