using Game.Tests.Road;

namespace Game.Tests.Vehicle;

/// <summary>The road and the ball in the game scene, driven by the scripted pointer.</summary>
public class BallRunTests
{
    private static MeshGenerator Road(GameHarness game) => Fields.Get<MeshGenerator>(game.Game, "_currentRoad");

    [Fact]
    public void HoldingHighRaisesTheRoadAndTheBallClimbsItWhileTheCameraPullsBack()
    {
        using var game = new GameHarness();
        game.LoadGame();
        var ball = game.Find("Ball");
        var camera = game.Find("Main Camera");
        game.Frames(30);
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
        Assert.Equal(12f, ball.GetComponent<Rigidbody2D>()!.Velocity.X, 1);
        Assert.Equal(cameraY, camera.Transform.Position.Y);
        Assert.True(camera.Transform.Position.Z < cameraZ - 2f);
        Assert.Equal(ball.Transform.Position.X + 4.309f, camera.Transform.Position.X, 2);

        // Let go: the road holds its height and the ball keeps rolling along it.
        game.Input.Release();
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
        Assert.False(ball.ActiveSelf);
        var oldRoad = Road(game);

        game.FramesUntil(() => ball.ActiveSelf, 600, "the reset");

        var road = Road(game);
        Assert.True(oldRoad == null);
        Assert.NotSame(oldRoad, road);
        Assert.Equal(0f, ball.Transform.Position.X, 1);
        Assert.InRange(ball.Transform.Position.Y - road.TargetPosition.Y, 0.5f, 1.01f);
        Assert.Equal(0, game.Game.GetScore());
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
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 40f);

        int frames = game.FramesUntil(() => !game.Game.IsGameRunning(), 120, "the end of the run");

        // About 0.15 s to reach the wall, then half a second held below half speed.
        Assert.InRange(frames, 30, 60);
        Assert.False(ball.ActiveSelf);
    }
}
