/*
 * Loads the game's own scene through GameHarness with a fixed seed and steps it frame by frame
 * without a window. Where a run is needed, a tap or press starts it, and the test then watches the
 * "Chunk Pool" children, the spare pickups, the score or the number of scene objects. Private
 * settings and counters are reached by name through Fields. Count and SpawnPoints measure the
 * pool's hierarchy, inactive objects included, and give the streaming tests their bounds.
 */
namespace Game.Tests.Level;

/// <summary>The level inside the real game scene, driven by taps on the headless host.</summary>
public class LevelInGameTests
{
    [Fact]
    public void ARunStreamsThePoolsChunksWithoutCreatingSceneObjectsForThem()
    {
        using var game = new GameHarness(seed: 7);
        var scene = game.LoadGame();
        var pool = scene.RootObjects.Single(o => o.Name == "Chunk Pool");
        Assert.All(pool.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        // A second on the waiting road, as a player would take before the first tap.
        game.Frames(60);
        game.Tap();
        game.Frames(5);
        Assert.Contains(pool.Transform.Children, c => c.SceneObject.ActiveSelf);
        // Baseline taken once the run is going: by the end the pool may have grown by at most one
        // object per spawn point.
        int chunkObjects = pool.Transform.Children.Sum(c => Count(c.SceneObject));

        // Names go into a set, so a chunk laid twice counts once. The loop stops early if the run
        // ends within its 600 frames.
        var laid = new HashSet<string>();
        for (int i = 0; i < 600 && game.Game.IsGameRunning(); i++)
        {
            game.Frames(1);
            foreach (var c in pool.Transform.Children)
            {
                if (c.SceneObject.ActiveSelf)
                {
                    laid.Add(c.Name);
                }
            }
        }

        Assert.Contains("Start01", laid);
        Assert.True(laid.Count >= 3, string.Join(", ", laid));
        // The pool only loses optional pieces; what spawn points add lives under the chunks and goes with them.
        Assert.True(pool.Transform.Children.Sum(c => Count(c.SceneObject)) <= chunkObjects + SpawnPoints(pool));
    }

    [Fact]
    public void LoadingTheGameSetsAsideAPickupForEverySpawnPointAndTheFieldsMostAtOnce()
    {
        using var game = new GameHarness(seed: 7);
        var scene = game.LoadGame();
        var pool = scene.RootObjects.Single(o => o.Name == "Chunk Pool");

        // Read before any run starts, while the spares are still waiting: a pickup already taken
        // out would make the idle count fall short.
        Assert.Equal(SpawnPoints(pool), Spares.IdleCount(game.Game.GetCollectibleTemplate()!));
        var field = game.Content.GetTemplate("level/CollectibleField").GetComponent<CollectibleField>()!;
        var small = Fields.Get<Collectible>(field, "_collectibleTemplate");
        Assert.Equal(Fields.Get<int>(field, "_maxLive"), Spares.IdleCount(small.SceneObject));
    }

    [Fact]
    public void TouchingAHazardEndsTheRun()
    {
        using var game = new GameHarness(seed: 7);
        game.LoadGame();
        game.Frames(60);
        game.Tap();
        Assert.True(game.Game.IsGameRunning());
        var ball = game.Game.GetCarTransform()!;

        var spike = EngineObject.Instantiate(game.Content.GetTemplate("level/pieces/Spike"));
        // Right against the ball, so the contact begins whatever the road under it does.
        spike.Transform.Position = ball.Position + new Vector3(0.9f, 0f, 0f);
        game.FramesUntil(() => !game.Game.IsGameRunning(), 60, "the run's end");

        Assert.False(ball.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("level/Collectible", "_scorePerCollectible")]
    [InlineData("level/SmallCollectible", "_scorePerSmallCollectible")]
    public void TakingACollectibleAddsItsScore(string template, string scoreField)
    {
        using var game = new GameHarness(seed: 7);
        game.LoadGame();
        game.Frames(60);
        game.Tap();
        // With nothing earned for time, the frames spent waiting for the pickup leave the score
        // alone and the difference below is the collectible's own.
        Fields.Set(game.Game, "_scorePerSecond", 0f);
        var ball = game.Game.GetCarTransform()!;
        float before = Fields.Get<float>(game.Game, "_score");

        var pickup = EngineObject.Instantiate(game.Content.GetTemplate(template));
        pickup.Transform.Position = ball.Position;
        // The local still holds its reference; the comparison turns true when the engine object
        // behind it is gone.
        game.FramesUntil(() => pickup == null, 30, "the pickup");

        float gained = Fields.Get<float>(game.Game, "_score") - before;
        Assert.Equal(Fields.Get<int>(game.Game, scoreField), gained, 3);
        Assert.True(gained > 0f);
    }

    [Fact]
    public void RunAfterRunOfStreamingKeepsTheSceneBoundedAndThePoolInPlace()
    {
        using var game = new GameHarness(seed: 7);
        var scene = game.LoadGame();
        var pool = scene.RootObjects.Single(o => o.Name == "Chunk Pool");
        int runs = 0;
        int most = 0;
        int first = 0;
        for (int frame = 0; frame < 7200; frame++)
        {
            // Checked every 30 frames, so a press that comes too early is simply tried again. The
            // release needs a frame of its own, or the next press would not be a new one.
            if (!game.Game.IsGameRunning() && frame % 30 == 0)
            {
                // A fresh press starts the next run once the world has been reset.
                game.Input.Release();
                game.Frames(1);
                game.Input.Press(new Vector2(640f, 360f));
                game.Frames(1);
                runs += game.Game.IsGameRunning() ? 1 : 0;
            }
            // Steer between the low and the high road every two seconds.
            game.Input.Press(new Vector2(640f, frame / 120 % 2 == 0 ? 200f : 520f));
            game.Frames(1);
            int objects = game.Runtime.CountSceneObjects();
            most = Math.Max(most, objects);
            // The peak of frames 0 to 600 is the yardstick; the later frames may exceed it by
            // fewer than 400 objects.
            if (frame == 600)
            {
                first = most;
            }
        }

        Assert.True(runs >= 2, $"{runs} runs");
        // Past the first runs nothing piles up: pickups, effects and chunks come and go.
        Assert.True(most < first + 400, $"{most} objects at most, {first} in the first ten seconds");
        Assert.Equal(19, pool.Transform.ChildCount);
    }

    /// <summary>
    /// Counts the object itself and everything below it, active or not: a root with two childless
    /// children gives 3.
    /// </summary>
    private static int Count(SceneObject obj)
    {
        int n = 1;
        foreach (var child in obj.Transform.Children)
        {
            n += Count(child.SceneObject);
        }
        return n;
    }

    /// <summary>
    /// Inactive objects must be included, because the chunks wait switched off until they are laid.
    /// </summary>
    private static int SpawnPoints(SceneObject pool) => pool.GetComponentsInChildren<SpawnPoint>(includeInactive: true).Length;
}
