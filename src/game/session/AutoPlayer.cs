/// <summary>
/// A scripted player for the headless host and the window: taps until a run starts, then holds the
/// pointer and moves it smoothly between heights as a player shaping the road would, and taps again
/// once the world is reset. Logs each run's score when the run ends.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    // Taps and steering stay on the left of the screen, clear of the game-over panel's buttons.
    private const float PointerX = 0.12f;
    private const float TapX = 0.12f;
    private const float TapY = 0.45f;
    private const int FramesBetweenTaps = 12;
    private const float LowestAim = 0.3f;
    private const float HighestAim = 0.72f;
    private const float ShortestAim = 0.6f;
    private const float LongestAim = 2.2f;
    private const float ReleaseChance = 0.15f;
    private const float FollowRate = 3.5f;

    private readonly System.Random _random;
    private bool _wasRunning;
    private int _runs;
    private int _tapFrame;
    private float _aimY;
    private float _pointerY;
    private float _aimTimeLeft;
    private bool _holding;

    /// <param name="seed">Seeds the player's own choices, so a seeded game plays the same way every time.</param>
    public AutoPlayer(int seed)
    {
        _random = new System.Random(seed);
    }

    /// <summary>Runs that have ended so far.</summary>
    public int RunsEnded => _runs;

    public InputFrame Read()
    {
        float width = Screen.Width;
        float height = Screen.Height;
        GameManager? game = GameManager.Instance;
        bool running = game != null && game.IsGameRunning();
        if (_wasRunning && !running && game != null)
        {
            _runs++;
            Log.Info($"Run {_runs} ended with score {game.GetScore()}");
        }
        if (running && !_wasRunning)
        {
            _pointerY = 0.5f;
            _aimTimeLeft = 0f;
        }
        _wasRunning = running;

        if (!running)
        {
            // Taps during the game-over time-out are ignored by the game, so tapping steadily is enough.
            _tapFrame = (_tapFrame + 1) % FramesBetweenTaps;
            return Pointer(_tapFrame == 0, new Vector2(TapX * width, TapY * height));
        }
        Steer(Time.DeltaTime);
        return Pointer(_holding, new Vector2(PointerX * width, _pointerY * height));
    }

    private static InputFrame Pointer(bool held, Vector2 position) =>
        new() { PointerHeld = held, PointerPosition = position, PointerInWindow = true };

    private void Steer(float deltaTime)
    {
        _aimTimeLeft -= deltaTime;
        if (_aimTimeLeft <= 0f)
        {
            _aimY = Between(LowestAim, HighestAim);
            _aimTimeLeft = Between(ShortestAim, LongestAim);
            _holding = _random.NextSingle() >= ReleaseChance;
        }
        float follow = 1f - MathF.Exp(-FollowRate * deltaTime);
        _pointerY += (_aimY - _pointerY) * follow;
    }

    private float Between(float low, float high) => low + (high - low) * _random.NextSingle();
}
