/*
 * Follows the game scene through the states of a run: menu, running, ended, time-out and reset. A
 * tap starts a run, RaiseHazard ends it at once, and FramesUntil then steps the game until the
 * menu is visible again, which marks the reset. Gravity on the ball is a second, slower state: it
 * is 0 at launch and after a reset and becomes 22 some frames later, so several cases count frames
 * to tell the two apart. The order of tap, hazard and wait matters, because a tap during the
 * time-out is ignored.
 */
using Platform;

namespace Game.Tests.Session;

/// <summary>A whole run on the game scene: the tap, the climb, the end, the time-out and the reset.</summary>
public class RunLifecycleTests
{
    // The reset stands the ball at (-4.309, 1, 0); the new road's first build, in the same reset, finds it
    // left of x = -1 and re-places it at x = 0, and the ball is set down on the road laid level at the
    // leading point's height (0).
    private static readonly Vector3 PositionAfterReset = new(0f, 0.5f, 0f);

    [Fact]
    public void TapStartsARunHazardEndsItAndTheResetPutsTheWorldBack()
    {
        using var h = new GameHarness();
        h.LoadGame();
        var menu = h.Get<MenuSceneController>("MenuOverlay");
        var hud = h.Get<Animator>("HUD");
        var ball = h.Find("Ball");
        var body = ball.GetComponent<Rigidbody2D>()!;
        Assert.True(menu.IsVisible());
        // Half a second lets the ball's gravity come on before the press, which the check of 22
        // right after the tap relies on.
        h.Frames(30);

        // Press keeps the pointer down, unlike a tap: the first frame starts the run and the
        // frames after it steer the road upwards.
        h.Input.Press(new Vector2(150f, 700f));
        h.Frames(1);
        Assert.True(h.Game.IsGameRunning());
        Assert.False(menu.IsVisible());
        Assert.Equal(22f, body.GravityScale);
        Assert.Equal("GameStart", hud.CurrentStateName);

        float startY = ball.Transform.Position.Y;
        h.Frames(90);
        Assert.True(ball.Transform.Position.Y > startY + 1f, $"holding high should lift the ball, but it went from y {startY} to {ball.Transform.Position.Y}");
        Assert.True(h.Game.GetScore() > 0);
        // Let go before the run ends, so that the tap during the time-out is a press of its own.
        h.Input.Release();

        h.RaiseHazard();
        // No frame is stepped after the hazard, so the end of the run, the hidden ball and the
        // final panel state must all come within the event call itself.
        Assert.False(h.Game.IsGameRunning());
        Assert.False(ball.ActiveSelf);
        Assert.Equal("GameFinalEnd", hud.CurrentStateName);

        h.Tap();
        Assert.False(h.Game.IsGameRunning());
        Assert.False(menu.IsVisible());

        // The time-out is 3 s, or about 180 frames, so 200 is a limit that still catches a reset
        // that comes late.
        h.FramesUntil(menu.IsVisible, 200, "the reset");
        Assert.True(ball.ActiveSelf);
        Assert.Equal(PositionAfterReset, ball.Transform.Position);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
        Assert.Equal(Vector3.Zero, h.Find("Ball/Tail").Transform.LocalPosition);
        // The body is stopped, then the ball's own reset gives it back its forward speed (12 in the scene)
        // and it is set down turning at the rate it rolls at that speed: nothing of the crash's motion is left.
        Assert.Equal(new Vector2(12f, 0f), body.Velocity);
        // Rolling at 12 units a second on a radius of 0.5 is 24 radians a second, about 1375
        // degrees. The sign is negative because a ball moving towards +x turns clockwise.
        Assert.Equal(-12f / 0.5f * MathUtil.Rad2Deg, body.AngularVelocity, 0.01f);
        Assert.Equal(0, h.Game.GetScore());
        Assert.Equal(0f, body.GravityScale);
        Assert.Equal("GameEnd", hud.CurrentStateName);

        // Still floating 12 frames after the reset and falling normally by frame 20, so gravity
        // has to return in between.
        h.Frames(12);
        Assert.Equal(0f, body.GravityScale);
        h.Frames(8);
        Assert.Equal(22f, body.GravityScale);

        h.Tap();
        Assert.True(h.Game.IsGameRunning());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapAtOnceAfterLaunchOrResetLeavesTheBallFloatingUntilTheRoadIsUnderIt(bool afterReset)
    {
        using var h = new GameHarness();
        h.LoadGame();
        if (afterReset)
        {
            h.Tap();
            h.RaiseHazard();
            h.FramesUntil(h.Get<MenuSceneController>("MenuOverlay").IsVisible, 200, "the reset");
        }
        var body = h.Get<Rigidbody2D>("Ball");

        h.Tap();
        Assert.True(h.Game.IsGameRunning());
        // The run is already going while gravity is still 0: starting a run must not switch
        // gravity on early, or the ball would drop before there is road below it.
        Assert.Equal(0f, body.GravityScale);
        h.Frames(17);
        Assert.Equal(22f, body.GravityScale);
        h.Frames(60);

        Assert.True(h.Game.IsGameRunning());
        // A ball that had fallen past the road would be well below 0 after a second at a gravity
        // scale of 22.
        Assert.InRange(h.Find("Ball").Transform.Position.Y, 0f, 3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBallStartsOnTheRoadAtLaunchAndAfterAResetAndKeepsItsSpeed(bool afterReset)
    {
        using var h = new GameHarness();
        // Loads the scene with Load and checks from the very next frame, so a ball that begins
        // above the road or slows down in its first frames is caught.
        h.Load(GameHarness.GameScene);
        var ball = h.Find("Ball");
        var body = ball.GetComponent<Rigidbody2D>()!;
        if (afterReset)
        {
            h.Frames(30);
            h.Tap();
            h.Frames(30);
            h.RaiseHazard();
            var menu = h.Get<MenuSceneController>("MenuOverlay");
            h.FramesUntil(menu.IsVisible, 300, "the reset");
        }

        var ground = LayerMask.GetMask("Default");
        for (int frame = 1; frame <= 60; frame++)
        {
            h.Frames(1);
            Vector3 centre = ball.Transform.Position;
            // The ray starts at the ball's centre and the radius is 0.5, so a ball at rest
            // measures 0.5. The limit of 0.52 leaves a gap of two hundredths.
            Assert.True(Physics.Raycast(new Ray(centre, -Vector3.UnitY), out RaycastHit hit, 5f, ground),
                $"frame {frame}: no road under the ball at {centre}");
            Assert.True(hit.Distance < 0.52f, $"frame {frame}: the ball at {centre} hovers {hit.Distance - 0.5f:0.000} above the road");
            Assert.True(body.Velocity.X > 11.9f, $"frame {frame}: the ball's speed dipped to {body.Velocity.X}");
        }
    }

    [Fact]
    public void ABallThatEndsItselfBeforeAnyRunIsPutBackBeforeATapCanStartARun()
    {
        using var h = new GameHarness();
        h.LoadGame();
        var ball = h.Find("Ball");
        var menu = h.Get<MenuSceneController>("MenuOverlay");

        h.RaiseHazard();
        Assert.False(ball.ActiveSelf);
        h.Tap();
        Assert.False(h.Game.IsGameRunning());

        h.FramesUntil(() => ball.ActiveSelf, 200, "the ball's return");
        Assert.True(menu.IsVisible());
        // The ball ended without a run, so nothing may be added to the count of levels played.
        Assert.Equal(0, ((DuneglidePlayer)DuneglidePlayer.CurrentPlayer()).LevelCounter);
        h.Tap();
        Assert.True(h.Game.IsGameRunning());
    }

    [Fact]
    public void TheResetComesAfterTheTimeOutAndNotBefore()
    {
        using var h = new GameHarness();
        h.LoadGame();
        var menu = h.Get<MenuSceneController>("MenuOverlay");
        h.Tap();
        h.Frames(10);

        h.RaiseHazard();
        int frames = h.FramesUntil(menu.IsVisible, 300, "the reset");

        // The scene sets 3 s: the count passes below 0 in the 181st frame of 1/60 s.
        Assert.InRange(frames, 180, 181);
    }

    [Fact]
    public void ASecondHazardReportInTheSameRunChangesNothing()
    {
        using var h = new GameHarness();
        h.LoadGame();
        h.Tap();
        h.Frames(20);
        h.Game.RawScore = 7.2f;

        h.RaiseHazard();
        // A second report that was taken into account would store 99 as last and best score and
        // raise the level count to 2.
        h.Game.RawScore = 99f;
        // Calls the handler directly as well as by the event, so the guard has to be in the
        // handler and not only in the subscription.
        h.Game.OnCollidedWithHazard(null);
        h.RaiseHazard();

        var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();
        Assert.Equal((7, 7, 1), (player.HighScore, player.LastScore, player.LevelCounter));
        Assert.Single(AnalyticsJournal.CallsOf(AnalyticsJournal.SocialChannel), c => c.Subject == "level_account");
    }

    [Fact]
    public void CollectibleEventsAddTheirScores()
    {
        using var h = new GameHarness();
        h.LoadGame();
        h.Tap();
        // Clears what the run has scored so far. No frame is stepped before the check, so only the
        // pickups count: 10 + 2 + 2 = 14.
        h.Game.RawScore = 0f;

        h.Events.OnCollectibleCollision.Call(null);
        h.Events.OnCollectibleSmallCollision.Call(null);
        h.Events.OnCollectibleSmallCollision.Call(null);

        // The scene gives 10 for a regular pickup and 2 for a small one.
        Assert.Equal(14f, h.Game.RawScore);
    }

    [Fact]
    public void UnusedAssetsAreUnloadedOnceAtTheFiveHundredthSecondOfARun()
    {
        using var h = new GameHarness();
        h.LoadGame();
        h.Tap();
        // Only the clock matters here; without the ball nothing can end the run.
        h.Find("Ball").SetActive(false);
        // Raised so that the half-second frames below can pass in full and are not cut to a
        // smaller step.
        h.Runtime.MaxDeltaTime = 1f;
        int before = h.Runtime.UnloadUnusedCount;

        while (h.Game.GetCurrentGameTime() < 498f)
        {
            // Coarse steps cover the long stretch in about a thousand frames. The last one ends
            // below 498.5 s, still short of the moment under test.
            h.Frames(1, 0.5f);
        }
        Assert.Equal(before, h.Runtime.UnloadUnusedCount);
        while (h.Game.GetCurrentGameTime() < 502f)
        {
            // At 0.05 s a frame, about 20 frames fall inside the five hundredth second. A count of
            // exactly one more shows that the unload is not repeated in each of them.
            h.Frames(1, 0.05f);
        }

        Assert.True(h.Game.IsGameRunning());
        Assert.Equal(before + 1, h.Runtime.UnloadUnusedCount);
    }
}
