/*
 * Checks the size arithmetic of OffscreenRenderer.Fit on its own, then draws a 4:3 world into a
 * 16:9 byte buffer and compares single pixels on both sides of each bar's edge.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

/// <summary>Pictures drawn offscreen at a size of their own: the game's shape kept, centred on black.</summary>
public sealed class OffscreenRendererTests
{
    private static readonly Color Background = new(0.25f, 0.5f, 0.75f);

    /// <summary>
    /// The smaller of the two scales wins: 1024x768 in 1920x1080 allows 1.875 or 1.406, giving
    /// 1440x1080. 1366x768 is slightly off 16:9 and would be about 1079.47 high, but is expected to
    /// fill the picture. A game size of zero takes the whole picture.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1920, 1080)]
    [InlineData(1366, 768, 1920, 1080, 1920, 1080)]
    [InlineData(1024, 768, 1920, 1080, 1440, 1080)]
    [InlineData(720, 1280, 1920, 1080, 608, 1080)]
    [InlineData(2560, 1080, 1280, 720, 1280, 540)]
    [InlineData(0, 0, 640, 360, 640, 360)]
    public void The_game_keeps_its_shape_inside_the_picture(int gameW, int gameH, int w, int h, int fitW, int fitH) => Assert.Equal((fitW, fitH), OffscreenRenderer.Fit(gameW, gameH, w, h));

    [DisplayFact]
    public void A_narrower_game_is_drawn_at_the_pictures_height_between_black_bars_and_keeps_its_own_screen_size()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background), width: 400, height: 300);
        world.Runtime.Tick(TestWorld.FrameTime);
        using OffscreenRenderer renderer = OffscreenRenderer.Open(320, 180, TestWorld.ContentFolder, out string? problem)
            ?? throw new InvalidOperationException(problem);
        byte[] picture = new byte[renderer.FrameBytes];
        // A new array is all zeros, which would pass for black bars. The filler makes sure that
        // Draw itself wrote them.
        picture.AsSpan().Fill(0x7f);

        renderer.Draw(world.Runtime, picture);

        // 4:3 in 16:9: 240 wide, 40 black columns each side; rows count from the bottom.
        Assert.Equal((400, 300), (world.Runtime.ScreenWidth, world.Runtime.ScreenHeight));
        (int X, byte R, byte G, byte B)[] expected =
        [
            (0, 0, 0, 0),
            (39, 0, 0, 0),
            (40, 64, 128, 191),
            (160, 64, 128, 191),
            (279, 64, 128, 191),
            (280, 0, 0, 0),
            (319, 0, 0, 0),
        ];
        foreach (int y in (int[])[0, 90, 179])
        {
            foreach (var (x, r, g, b) in expected)
            {
                // Four bytes a pixel, rows of 320: pixel (40, 90) starts at (90 * 320 + 40) * 4 =
                // 115360.
                int i = (y * 320 + x) * 4;
                // 0.25, 0.5 and 0.75 of 255 are 63.75, 127.5 and 191.25, so one step of rounding
                // either way is accepted.
                Assert.True(Math.Abs(picture[i] - r) <= 1 && Math.Abs(picture[i + 1] - g) <= 1 && Math.Abs(picture[i + 2] - b) <= 1,
                    $"pixel ({x}, {y}) is ({picture[i]}, {picture[i + 1]}, {picture[i + 2]}), not ({r}, {g}, {b})");
            }
        }
    }
}
