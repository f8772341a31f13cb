/*
 * Checks the colour steps through the shared theme materials and the ball's particle gradient,
 * which is where the game's colours arrive. Most tests load the game, swap in short tables by
 * reflection, call ChangeColor and run frames. Loading already makes the first step, so the first
 * call in a test heads for entry 1. A blend takes half a second, or 30 frames, and the frame
 * counts are chosen around that.
 */
using System.Reflection;

namespace Game.Tests.Session;

/// <summary>The colour steps: which table entries they head for, how they blend and where the colours go.</summary>
public class ColorThemeTests
{
    /// <summary>
    /// The lengths three and two differ so that a step shows whether each table wraps by its own
    /// length.
    /// </summary>
    private static readonly Color[] ThreeBricks = { new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f) };
    private static readonly Color[] TwoCars = { new(1f, 1f, 0f), new(0f, 1f, 1f, 0.5f) };

    /// <summary>
    /// Counting steps from zero, the fourth is step 3: 3 % 3 gives brick entry 0, and 3 % 2 gives
    /// car entry 1.
    /// </summary>
    [Fact]
    public void TheFourthStepUsesEntryZeroOfAThreeLongTableAndEntryOneOfATwoLongTable()
    {
        using var h = new GameHarness();
        h.LoadGame();
        SetTables(h.Game, ThreeBricks, TwoCars);

        // Start-up made the first step; these are the second to the fourth.
        h.Game.ChangeColor();
        h.Game.ChangeColor();
        h.Game.ChangeColor();
        // One frame more than the 30 of a blend, so that rounding in the summed frame time cannot
        // leave it just short of its end.
        h.Frames(31);

        Assert.Equal(ThreeBricks[0], BrickTint(h));
        Assert.Equal(TwoCars[1], CarColor(h));
        Assert.Equal(TwoCars[1], h.Game.GetHighlightParticleColor());
    }

    [Fact]
    public void AfterOneTransitionLengthTheColoursAreTheTableEntriesExactly()
    {
        using var h = new GameHarness();
        h.LoadGame();
        SetTables(h.Game, ThreeBricks, TwoCars);
        h.Game.ChangeColor();

        // At 29 frames the blend must still be under way; two more take it past 30, where the
        // colours must match exactly, without a tolerance.
        h.Frames(29);
        Assert.NotEqual(ThreeBricks[1], BrickTint(h));
        h.Frames(2);

        Assert.Equal(ThreeBricks[1], BrickTint(h));
        Assert.Equal(TwoCars[1], CarColor(h));
        Assert.Equal(TwoCars[1], h.Game.GetHighlightParticleColor());
        Assert.Equal(TwoCars[1], ParticleKeys(h).Color1);
    }

    [Fact]
    public void AStepStartedHalfWayBlendsOnFromTheHalfWayColours()
    {
        using var h = new GameHarness();
        h.LoadGame();
        SetTables(h.Game, ThreeBricks, TwoCars);
        h.Game.ChangeColor();
        h.Frames(31);
        // The blend is over here, so this is green, entry 1.
        Color from = BrickTint(h);

        h.Game.ChangeColor();
        // 15 of 30 frames is t = 0.5: green to blue gives (0, 0.5, 0.5).
        h.Frames(15);
        Color halfWay = BrickTint(h);
        AssertNear(Mix(from, ThreeBricks[2], 0.5f), halfWay);

        h.Game.ChangeColor();
        // Read before a frame has run: a new step must start from the colour on show, without a
        // jump.
        Assert.Equal(halfWay, BrickTint(h));
        h.Frames(1);
        // One frame is t = 1/30, so the blend from (0, 0.5, 0.5) towards red gives about (0.033,
        // 0.483, 0.483).
        AssertNear(Mix(halfWay, ThreeBricks[0], (1f / 60f) / 0.5f), BrickTint(h));
    }

    [Fact]
    public void TheTrailFadesTo35PercentWithAlphaZeroAndTheRoadFrontTakesTheBallColour()
    {
        using var h = new GameHarness();
        h.LoadGame();
        SetTables(h.Game, ThreeBricks, TwoCars);
        h.Game.ChangeColor();
        // Ten frames stop a third of the way through, so the shades are checked on a blended
        // colour and not just on a table entry.
        h.Frames(10);

        Color car = CarColor(h);
        var shade = new Color(car.R * 0.35f, car.G * 0.35f, car.B * 0.35f, 0f);
        Material trail = h.Content.GetMaterial("theme/CarTrail");
        Material front = h.Content.GetMaterial("theme/RoadFront");
        Material frontGradient = h.Content.GetMaterial("theme/RoadFrontGradient");
        Assert.Equal((shade, shade), (trail.GetColor(Material.ColorMid), trail.GetColor(Material.ColorBot)));
        Assert.Equal((car, car, car), (front.GetColor(Material.ColorTop), front.GetColor(Material.ColorMid), front.GetColor(Material.ColorBot)));
        Assert.Equal(car, frontGradient.GetColor(Material.ColorTop));

        var keys = ParticleKeys(h);
        Assert.Equal((Color.White, 0f, 0.347f), (keys.Color0, keys.Time0, keys.Time1));
        // The pairs are alpha then time: 0.533 at time 0, falling to 0 at time 1.
        Assert.Equal((0.533f, 0f, 0f, 1f), keys.Alphas);
        Assert.True(h.Get<ParticleEmitter>("Ball/ColorParticles").ColorOverLifetimeEnabled);
    }

    [Fact]
    public void TheFirstStepShowsTheFirstColoursFromTheStartAndSteppingAllocatesNothing()
    {
        using var h = new GameHarness();
        h.Load(GameHarness.GameScene);
        // Read before the first frame: the opening colours must be there at once, not blended in
        // from something else.
        Assert.Equal(Hex("#e8b86d"), BrickTint(h));
        Assert.Equal(Hex("#fff1c9"), CarColor(h));
        h.Frames(1);
        Assert.Equal(Hex("#fff1c9"), CarColor(h));
        h.Frames(40);

        // This counter covers the current thread alone, so tests running beside this one do not
        // disturb it. The 40 frames before it let the first blend finish.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            h.Game.ChangeColor();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheScenesColourTablesHaveAtLeastFiveEntriesEach()
    {
        using var h = new GameHarness();
        h.Load(GameHarness.GameScene);

        foreach (string table in new[] { "_brickColors", "_carColors", "_carParticleColors", "_collectibleParticleColors" })
        {
            var colors = (Color[])Field(table).GetValue(h.Game)!;
            Assert.True(colors.Length >= 5, $"{table} has {colors.Length} entries");
            // A repeated colour would make Distinct shorter than the table.
            Assert.Equal(colors.Length, colors.Distinct().Count());
        }
    }

    private static Color BrickTint(GameHarness h) => h.Content.GetMaterial("theme/Brick").GetColor(Material.ColorTint);

    private static Color CarColor(GameHarness h) => h.Content.GetMaterial("theme/CarTrail").GetColor(Material.ColorTop);

    /// <summary>
    /// Flattens the gradient into a tuple that can be compared in one assertion. It first asserts
    /// two colour keys and two alpha keys, which the indexing below relies on.
    /// </summary>
    private static (Color Color0, float Time0, Color Color1, float Time1, (float, float, float, float) Alphas) ParticleKeys(GameHarness h)
    {
        Gradient g = h.Get<ParticleEmitter>("Ball/ColorParticles").ColorOverLifetime;
        var c = g.ColorKeys;
        var a = g.AlphaKeys;
        Assert.Equal((2, 2), (c.Length, a.Length));
        return (c[0].Color, c[0].Time, c[1].Color, c[1].Time, (a[0].Alpha, a[0].Time, a[1].Alpha, a[1].Time));
    }

    // The tables are scene data; the tests give them lengths of their own as a designer would.
    private static void SetTables(GameManager game, Color[] bricks, Color[] cars)
    {
        // Cars, car particles and collectible particles share one array, so the tests expect the
        // same entry in all three places. Call this after loading and before ChangeColor, since
        // the new tables show only from the next step on.
        Field("_brickColors").SetValue(game, bricks);
        Field("_carColors").SetValue(game, cars);
        Field("_carParticleColors").SetValue(game, cars);
        Field("_collectibleParticleColors").SetValue(game, cars);
    }

    /// <summary>
    /// Looks up a private field by its name, so renaming it in GameManager still compiles but
    /// throws here with the missing name.
    /// </summary>
    private static FieldInfo Field(string name) =>
        typeof(GameManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// Straight-line blend per channel, alpha included; t is not clamped, so callers keep it
    /// between 0 and 1.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static void AssertNear(Color expected, Color actual)
    {
        // Blends reached by adding up frame times carry rounding errors, so each channel may
        // differ by less than 0.0001.
        const float tolerance = 1e-4f;
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance &&
            MathF.Abs(expected.B - actual.B) < tolerance && MathF.Abs(expected.A - actual.A) < tolerance,
            $"expected {expected}, got {actual}");
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out Color color) ? color : throw new ArgumentException(text);
}
