/// <summary>
/// A scripted player for the headless host and the window. It taps until a run starts, plays the run in
/// the way its strategy says, and taps again once the world is reset; it logs each run's score when the
/// run ends. Every strategy is deterministic: the random one draws from its own seeded source, the
/// others draw nothing.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    /// <summary>How the player plays a run.</summary>
    public enum Strategy
    {
        /// <summary>Holds the pointer and moves it smoothly between random heights, now and then letting go.</summary>
        RANDOM,
        /// <summary>Taps to start and never touches again.</summary>
        IDLE,
        /// <summary>Holds the pointer at the top of the window.</summary>
        HOLD_TOP,
        /// <summary>Holds the pointer at the bottom of the window.</summary>
        HOLD_BOTTOM,
        /// <summary>Presses and lets go every few frames at mid height.</summary>
        TAP_SPAM,
        /// <summary>Reads the level ahead and steers the road over, under or past it.</summary>
        PLANNER,
    }

    // The names the command line knows the strategies by, in the order of the enumeration.
    private static readonly string[] Names = { "random", "idle", "hold-top", "hold-bottom", "tap-spam", "planner" };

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
    // The constant players keep to the outer 2 % of the window.
    private const float TopY = 0.99f;
    private const float BottomY = 0.01f;
    private const int TapSpamPeriod = 6;

    private readonly System.Random _random;
    private readonly Strategy _strategy;
    private readonly RoadPlanner? _planner;
    private bool _wasRunning;
    private int _runs;
    private int _tapFrame;
    private int _runFrame;
    private float _aimY;
    private float _pointerY;
    private float _aimTimeLeft;
    private bool _holding;

    /// <param name="seed">Seeds the player's own choices, so a seeded game plays the same way every time.</param>
    public AutoPlayer(int seed, Strategy strategy = Strategy.RANDOM)
    {
        _random = new System.Random(seed);
        _strategy = strategy;
        _planner = strategy == Strategy.PLANNER ? new RoadPlanner(seed) : null;
    }

    /// <summary>The strategies' names as the command line takes them.</summary>
    public static IReadOnlyList<string> StrategyNames => Names;

    /// <summary>The strategy of a command-line name; false for a name that is not one.</summary>
    public static bool TryParseStrategy(string name, out Strategy strategy)
    {
        int index = Array.IndexOf(Names, name);
        strategy = index < 0 ? Strategy.RANDOM : (Strategy)index;
        return index >= 0;
    }

    /// <summary>The command-line name of a strategy.</summary>
    public static string NameOf(Strategy strategy) => Names[(int)strategy];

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
            _runFrame = 0;
        }
        _wasRunning = running;

        if (!running)
        {
            // Taps during the game-over time-out are ignored by the game, so tapping steadily is enough.
            _tapFrame = (_tapFrame + 1) % FramesBetweenTaps;
            return Pointer(_tapFrame == 0, new Vector2(TapX * width, TapY * height));
        }
        _runFrame++;
        bool held;
        float y;
        switch (_strategy)
        {
            case Strategy.IDLE:
                held = false;
                y = 0.5f;
                break;
            case Strategy.HOLD_TOP:
                held = true;
                y = TopY;
                break;
            case Strategy.HOLD_BOTTOM:
                held = true;
                y = BottomY;
                break;
            case Strategy.TAP_SPAM:
                held = _runFrame % TapSpamPeriod < TapSpamPeriod / 2;
                y = 0.5f;
                break;
            case Strategy.PLANNER:
                held = _planner!.Steer(game!, out float pixelY);
                return Pointer(held, new Vector2(PointerX * width, pixelY));
            default:
                Steer(Time.DeltaTime);
                held = _holding;
                y = _pointerY;
                break;
        }
        return Pointer(held, new Vector2(PointerX * width, y * height));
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
