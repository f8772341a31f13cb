/*
 * Plays the whole game scene in a GameHarness, steering with taps and held pointer positions, and
 * checks how road, ball, camera and level respond. Each test builds its own harness, loads the
 * scene and taps to start a run before it presses or raises a hazard. The road, a private field of
 * the game, is read through Fields. The reset test writes road and level out as text, so that two
 * runs can be compared in one assertion.
 */
namespace Game.Tests.Vehicle;

/// <summary>The road and the ball in the game scene, driven by the scripted pointer.</summary>
public class BallRunTests
{
    /// <summary>
    /// Looks the field up again on each call, so a test that calls it after a reset gets the road
    /// the game uses then, not one remembered from before.
    /// </summary>
    private static MeshGenerator Road(GameHarness game) => Fields.Get<MeshGenerator>(game.Game, "_currentRoad");

    [Fact]
    public void HoldingHighRaisesTheRoadAndTheBallClimbsItWhileTheCameraPullsBack()
    {
        using var game = new GameHarness();
        game.LoadGame();
        var ball = game.Find("Ball");
        var camera = game.Find("Main Camera");
        game.Frames(30);
        // The starting heights and depth are taken before the tap, once 30 frames have let the
        // scene settle; the later checks are all differences from these.
        float startY = ball.Transform.Position.Y;
        float cameraY = camera.Transform.Position.Y;
        float cameraZ = camera.Transform.Position.Z;

        game.Tap();
        Assert.True(game.Game.IsGameRunning());
        game.Input.Press(new Vector2(640f, 700f));
        game.Frames(150);

        var road = Road(game);
        Assert.True(road.TargetPosition.Y > startY + 6f, $"leading point at {road.TargetPosition.Y}");
        Assert.True(ball.ActiveSelf && game.Game.IsGameRunning());
        Assert.True(ball.Transform.Position.Y > startY + 4f, $"ball at {ball.Transform.Position.Y}");
        // One decimal is compared: the horizontal speed stays at 12 even while the ball climbs, so
        // the slope must not slow it.
        Assert.Equal(12f, ball.GetComponent<Rigidbody2D>()!.Velocity.X, 1);
        // Compared exactly: the camera answers a climb by moving back along z, never by rising,
        // and stays 4.309 ahead of the ball in x.
        Assert.Equal(cameraY, camera.Transform.Position.Y);
        Assert.True(camera.Transform.Position.Z < cameraZ - 2f);
        Assert.Equal(ball.Transform.Position.X + 4.309f, camera.Transform.Position.X, 2);

        // Let go: the road holds its height and the ball keeps rolling along it.
        game.Input.Release();
        // Read before another frame runs, so the exact comparison 60 frames later catches even a
        // slight drift after the release.
        float held = road.TargetPosition.Y;
        game.Frames(60);
        Assert.Equal(held, road.TargetPosition.Y);
        Assert.True(ball.ActiveSelf);
    }

    [Fact]
    public void AfterTheResetTheNewRoadPutsTheBallOneUnitAboveItsLeadingPoint()
    {
        using var game = new GameHarness();
        game.LoadGame();
        var ball = game.Find("Ball");
        game.Tap();
        game.Frames(30);
        game.RaiseHazard();
        // No frame runs between the hazard and this check: the ball must go out during the report
        // itself.
        Assert.False(ball.ActiveSelf);
        var oldRoad = Road(game);

        // The ball coming back on is the sign that the reset has happened; the wait fails after
        // 600 frames.
        game.FramesUntil(() => ball.ActiveSelf, 600, "the reset");

        var road = Road(game);
        // The same generator object must serve the next run, so code that holds a reference to the
        // road stays valid across a reset.
        Assert.Same(oldRoad, road);
        Assert.Equal(0f, ball.Transform.Position.X, 1);
        // The ball is placed one unit up but may have sunk a little by the time it is looked at,
        // hence the lower bound of 0.5; 1.01 only allows for rounding.
        Assert.InRange(ball.Transform.Position.Y - road.TargetPosition.Y, 0.5f, 1.01f);
        Assert.Equal(0, game.Game.GetScore());
    }

    // The road is put back at the reset rather than made anew: whatever the run before did to it (a long
    // chain, a raised leading point, a moved pose), the next run's road must be the one a reset after a short
    // flat run leaves, cube for cube, vertex for vertex and edge for edge, and so must its level.
    [Fact]
    public void EveryResetLeavesTheSameRoadAndTheSameLevelWhateverTheRunBeforeDid()
    {
        using var game = new GameHarness();
        var scene = game.LoadGame();
        var ball = game.Find("Ball");

        game.Tap();
        game.Frames(30);
        game.RaiseHazard();
        game.FramesUntil(() => ball.ActiveSelf, 600, "the first reset");
        // Taken before the next tap, since a started run would already be changing the road.
        string afterShortRun = RoadState(Road(game));
        game.Tap();
        // Both level snapshots are taken exactly two frames after a tap, so a difference can only
        // come from what the earlier run left behind.
        game.Frames(2);
        string levelAfterShortRun = LevelState(game);

        game.Input.Press(new Vector2(640f, 600f));
        game.Frames(240);
        game.Input.Release();
        // These two checks prove the second run really raised the road and had collectibles out.
        // Without them the comparisons below could pass on two equally uneventful runs.
        Assert.True(Road(game).TargetPosition.Y > 3f, "the road did not climb");
        Assert.NotEqual(0, LiveCollectibles(scene));
        game.RaiseHazard();
        game.FramesUntil(() => ball.ActiveSelf, 600, "the second reset");
        Assert.Equal(afterShortRun, RoadState(Road(game)));
        // The old run's pickups must be gone at the reset already, before the next tap lays
        // anything.
        Assert.Equal(0, LiveCollectibles(scene));
        game.Tap();
        game.Frames(2);
        Assert.Equal(levelAfterShortRun, LevelState(game));
    }

    private static string RoadState(MeshGenerator road)
    {
        var text = new System.Text.StringBuilder();
        // Inactive generators are included, so leftovers in a hidden part of the chain also show
        // up as a difference.
        foreach (var generator in road.SceneObject.GetComponentsInChildren<MeshGenerator>(includeInactive: true))
        {
            text.Append(generator.Name).Append(' ').Append(generator.Transform.Position).Append(' ').Append(generator.TargetPosition).AppendLine();
            for (int i = 0; i < generator.CubeCount; i++)
            {
                // The settled mark is part of the text: two cubes at the same place still differ
                // if only one has come to rest.
                text.Append(generator.GetCubePosition(i)).Append(generator.IsCubeSettled(i) ? " settled" : "").AppendLine();
            }
            foreach (var v in generator.AssembledVertices)
            {
                text.Append(v).Append(';');
            }
            text.AppendLine();
            foreach (var p in generator.AssembledOutline)
            {
                text.Append(p).Append(';');
            }
            text.AppendLine();
        }
        return text.ToString();
    }

    // The chunks laid, by name and place.
    private static string LevelState(GameHarness game)
    {
        var text = new System.Text.StringBuilder();
        // Follows the pool's own order and skips inactive chunks, so the same chunks laid from
        // different pool slots would read as a different level.
        foreach (var chunk in Fields.Get<SceneObject[]>(game.Game, "_objectPool"))
        {
            if (chunk.ActiveSelf)
            {
                text.Append(chunk.Name).Append(' ').Append(chunk.Transform.Position).AppendLine();
            }
        }
        return text.ToString();
    }

    private static int LiveCollectibles(Scene scene)
    {
        int live = 0;
        foreach (var root in scene.RootObjects)
        {
            // Asks without includeInactive, unlike RoadState, because only pickups in play should
            // count.
            live += root.GetComponentsInChildren<Collectible>().Length;
        }
        return live;
    }

    [Fact]
    public void ABallHeldBackByAWallStallsAndTheRunEnds()
    {
        using var game = new GameHarness();
        game.LoadGame();
        var ball = game.Find("Ball");
        game.Frames(30);
        game.Tap();
        game.Frames(30);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = ball.Transform.Position + new Vector3(2f, 0f, 0f);
        // Forty units tall, so the ball can't get over or under it. It carries no Hazard, which
        // leaves the stall as the way for the run to end.
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 40f);

        int frames = game.FramesUntil(() => !game.Game.IsGameRunning(), 120, "the end of the run");

        // About 0.15 s to reach the wall, then half a second held below half speed.
        Assert.InRange(frames, 30, 60);
        Assert.False(ball.ActiveSelf);
    }
}
