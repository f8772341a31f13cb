namespace Game.Tests.Level;

public class CollectibleFieldTests
{
    [Fact]
    public void WithoutARunTheFieldKeepsItsCountAtZeroAndItsRateAtTheBase()
    {
        using var world = new LevelWorld();
        var game = LevelWorld.StandInGame();
        var field = Field(x: 0f, baseRate: 3f, increase: 1f, max: 10f);
        LevelWorld.RunSince(game, 0f);
        world.Frames(60);
        // Makes sure there is something to reset, as the zero asserted below would otherwise prove
        // nothing.
        Assert.True(Fields.Get<int>(field, "_currentAmount") > 0);

        Fields.Set(game, "_gameRunning", false);
        world.Frames(1);

        Assert.Equal(0, Fields.Get<int>(field, "_currentAmount"));
        Assert.Equal(3f, Fields.Get<float>(field, "_currentEmissionRate"));
    }

    [Fact]
    public void TheRateGrowsEveryFrameOfARunEvenOutOfRangeUpToItsCeiling()
    {
        using var world = new LevelWorld();
        var game = LevelWorld.StandInGame();
        // 1000 units away is out of range, so nothing is made while the rate goes on growing.
        var field = Field(x: 1000f, baseRate: 3f, increase: 1f, max: 10f);
        LevelWorld.RunSince(game, 0f);

        world.Frames(120);
        // 120 frames are 2 s, so the rate is 3 + 2 * 1 = 5. Ten more seconds would take it to 15,
        // but it is held at 10.
        Assert.Equal(5f, Fields.Get<float>(field, "_currentEmissionRate"), 2);
        Assert.Equal(0, Fields.Get<int>(field, "_currentAmount"));
        world.Frames(600);
        Assert.Equal(10f, Fields.Get<float>(field, "_currentEmissionRate"));
    }

    [Fact]
    public void AFieldThatComesIntoRangeLateMakesItsWholeBacklogAFewAFrame()
    {
        using var world = new LevelWorld();
        var game = LevelWorld.StandInGame();
        var field = Field(x: 1000f, baseRate: 10f, increase: 0f, max: 10f, velocityX: 0.5f, variance: 0f);
        // Above the 200 that will be owed, so the cap on live collectibles does not cut the
        // backlog short.
        Fields.Set(field, "_maxLive", 500);
        world.Frames(1);
        // The next frame moves the clock on by 1/60 s, so the run is then exactly 20 s old and
        // owes 10 * 20 = 200.
        LevelWorld.RunSince(game, world.Runtime.Now - 20f + 1f / 60f);
        int before = world.Runtime.CountSceneObjects();
        // Looks through the scene anew on each call, so results from before and after a frame can
        // be compared.
        List<SceneObject> Made() => world.Runtime.Scenes.ActiveScene.RootObjects.Where(o => o.GetComponent<Collectible>() != null).ToList();

        field.Transform.Position = Vector3.Zero;
        world.Frames(1);
        Assert.Equal(CollectibleField.MostPerFrame, Made().Count);
        Assert.Equal(CollectibleField.MostPerFrame, Fields.Get<int>(field, "_currentAmount"));

        // The 200 owed, and the few the run adds meanwhile, come in the next frames, never more in one.
        int frames = 1;
        for (int last = Made().Count; Fields.Get<int>(field, "_currentAmount") < 200; frames++)
        {
            world.Frames(1);
            int now = Made().Count;
            // At least one has to come in each frame: the backlog may be spread out but must not
            // stall.
            Assert.InRange(now - last, 1, CollectibleField.MostPerFrame);
            last = now;
        }
        // While the backlog is worked off, the run owes another collectible every six frames. The
        // few extra frames leave room for those and for a last partly filled one.
        Assert.InRange(frames, 200 / CollectibleField.MostPerFrame, 200 / CollectibleField.MostPerFrame + 3);
        var made = Made();
        int owed = Fields.Get<int>(field, "_currentAmount");
        Assert.Equal(owed, made.Count);
        // Each collectible adds just one object to the scene, and nothing else was created along
        // with them.
        Assert.Equal(before + owed, world.Runtime.CountSceneObjects());
        // New ones appear in a strip 10 units wide that begins 5 units past the right edge, out of
        // sight.
        float edge = world.Right + 5f;
        // The first ones made have drifted on at their speed while the rest came.
        float drift = 0.5f * frames / 60f;
        Assert.All(made, c =>
        {
            Assert.Null(c.Transform.Parent);
            Assert.InRange(c.Transform.Position.X, edge - 1e-3f, edge + 10f + drift + 1e-3f);
            Assert.InRange(c.Transform.Position.Y, -5f, 5f);
            Assert.Equal(0f, c.Transform.Position.Z);
            Assert.Equal(new Vector2(0.5f, 0f), c.GetComponent<Rigidbody2D>()!.Velocity);
        });
    }

    [Fact]
    public void UnderAStillViewTheFieldStopsAtItsCapAndTopsUpOnlyWhatIsTaken()
    {
        using var world = new LevelWorld();
        var game = LevelWorld.StandInGame();
        var field = Field(x: 0f, baseRate: 10f, increase: 0f, max: 10f);
        Fields.Set(field, "_maxLive", 40);
        LevelWorld.RunSince(game, 0f);

        // Ten minutes of a ball that never gets anywhere: the view stays where it is.
        world.Frames(36000);
        var live = world.Runtime.Scenes.ActiveScene.RootObjects.Where(o => o.GetComponent<Collectible>() != null && o.ActiveSelf).ToList();
        Assert.Equal(40, live.Count);
        // 600 s at 10 a second. The count keeps up with the run even while the cap holds the
        // making back, which is why no burst follows once there is room again.
        Assert.Equal(6000, Fields.Get<int>(field, "_currentAmount"));

        // The ball takes five: five more come, no backlog of the minutes held back.
        foreach (var taken in live.Take(5))
        {
            Spares.Give(taken);
        }
        // One second owes 10 new ones, enough to fill the five gaps, and the cap stops the rest.
        world.Frames(60);
        Assert.Equal(40, world.Runtime.Scenes.ActiveScene.RootObjects.Count(o => o.GetComponent<Collectible>() != null && o.ActiveSelf));
    }

    /// <summary>
    /// At a rate of 1 the target equals the run time. 2.5 goes down to 2 and 3.5 up to 4, whereas
    /// rounding halves up would give 3 for the first and cutting off would give 3 for the second.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    public void TheTargetRoundsHalvesToEven(float runTime, int expected)
    {
        using var world = new LevelWorld();
        var game = LevelWorld.StandInGame();
        var field = Field(x: 0f, baseRate: 1f, increase: 0f, max: 1f);
        world.Frames(1);
        // Allows for the 1/60 s that the next frame adds, so that frame sees exactly runTime.
        LevelWorld.RunSince(game, world.Runtime.Now + 1f / 60f - runTime);

        world.Frames(1);

        Assert.Equal(expected, Fields.Get<int>(field, "_currentAmount"));
    }

    [Fact]
    public void AVarianceSpreadsTheSpeedsAroundTheSetSpeed()
    {
        using var world = new LevelWorld();
        var game = LevelWorld.StandInGame();
        Field(x: 0f, baseRate: 50f, increase: 0f, max: 50f, velocityX: 2f, variance: 1f);
        LevelWorld.RunSince(game, 0f);

        world.Frames(60);

        var speeds = world.Runtime.Scenes.ActiveScene.RootObjects
            .Select(o => o.GetComponent<Rigidbody2D>())
            .Where(b => b != null)
            .Select(b => b!.Velocity.X)
            .ToList();
        Assert.True(speeds.Count >= 40);
        // The variance is the full width of the spread: 1 around a speed of 2 means half a unit to
        // either side.
        Assert.All(speeds, s => Assert.InRange(s, 1.5f, 2.5f));
        Assert.True(speeds.Max() - speeds.Min() > 0.5f);
    }

    /// <summary>
    /// Builds a field on a switched-off holder and switches it on last, so that it goes live only
    /// with its template, rates and speeds in place.
    /// </summary>
    private static CollectibleField Field(float x, float baseRate, float increase, float max, float velocityX = 0.5f, float variance = 0f)
    {
        var holder = new SceneObject("Field");
        holder.SetActive(false);
        holder.Transform.Position = new Vector3(x, 0f, 0f);
        var field = holder.AddComponent<CollectibleField>();
        Fields.Set(field, "_collectibleTemplate", PiecesTests.PickupTemplate(Collectible.CollectibleType.SMALL).GetComponent<Collectible>());
        Fields.Set(field, "_emissionBase", baseRate);
        Fields.Set(field, "_emissionRateIncreasePerSecond", increase);
        Fields.Set(field, "_maxEmissionRate", max);
        Fields.Set(field, "_velocityX", velocityX);
        Fields.Set(field, "_velocityXVariance", variance);
        holder.SetActive(true);
        return field;
    }
}
