/*
 * Lets an AutoPlayer drive the game in place of the harness's input and checks that its runs end,
 * are logged and can be repeated from a seed. Harness and player get the same seed, and the player
 * must be set as input source before the frames are run.
 */
namespace Game.Tests.Session;

/// <summary>The scripted player that the headless host and the window use with --autoplay.</summary>
public class AutoPlayerTests
{
    [Fact]
    public void ItStartsRunsThatLastAWhileAndEndAndLogsEachRunsScore()
    {
        using var h = new GameHarness(seed: 1);
        var bot = new AutoPlayer(1);
        h.Runtime.Input.Source = bot;
        var lines = new List<string>();
        Action<string> listen = line =>
        {
            if (line.Contains("Run ", StringComparison.Ordinal))
            {
                // Collects the lines that mention a run, to be matched against the bot's own
                // count.
                lines.Add(line);
            }
        };
        var runLengths = new List<int>();
        Log.LineWritten += listen;
        try
        {
            h.LoadGame();
            int runFrames = 0;
            for (int i = 0; i < 3600; i++)
            {
                h.Frames(1);
                if (h.Game.IsGameRunning())
                {
                    runFrames++;
                }
                else if (runFrames > 0)
                {
                    // A run's length is noted on the first frame after it stops, so one still
                    // going at frame 3600 is left out.
                    runLengths.Add(runFrames);
                    runFrames = 0;
                }
            }
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting lines from
            // later tests.
            Log.LineWritten -= listen;
        }

        Assert.True(bot.RunsEnded >= 2, $"only {bot.RunsEnded} runs ended in a minute of play");
        Assert.Equal(bot.RunsEnded, lines.Count);
        Assert.Contains("Run 1 ended with score ", lines[0]);
        Assert.True(runLengths.Average() > 120, $"runs lasted {string.Join(", ", runLengths)} frames");
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame() => Assert.Equal(Play(7), Play(7));

    /// <summary>
    /// Plays 1500 frames, 25 seconds at 60 a second. The ball's position is compared exactly, so
    /// even a small drift between two plays shows.
    /// </summary>
    private static (int Runs, int Score, Vector3 Ball) Play(int seed)
    {
        using var h = new GameHarness(seed: seed);
        var bot = new AutoPlayer(seed);
        h.Runtime.Input.Source = bot;
        h.LoadGame();
        h.Frames(1500);
        return (bot.RunsEnded, h.Game.GetScore(), h.Find("Ball").Transform.Position);
    }
}
