/// <summary>
/// Plays a number of headless frames and records every run as the game ends it: its length, score, the
/// ball's own end cause and the piece it touched or stood nearest to. It also counts the chunks that were
/// moved while any of them was still in view.
/// </summary>
public sealed class Playtest
{
    private readonly Runtime _runtime;
    private readonly List<PlaytestRun> _runs = new();
    private readonly List<Chunk> _chunks = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Renderer> _renderers = new();
    private float[] _lastX = Array.Empty<float>();
    private bool[] _wasActive = Array.Empty<bool>();
    private GameManager? _chunksOf;
    private bool _wasRunning;

    public Playtest(Runtime runtime)
    {
        _runtime = runtime;
    }

    public IReadOnlyList<PlaytestRun> Runs => _runs;

    /// <summary>Seconds of the run still going when the frames ran out; 0 when none was.</summary>
    public float UnfinishedRunSeconds { get; private set; }

    public int ChunksMovedInView { get; private set; }

    public void Play(int frames)
    {
        GameManager? game = GameManager.Instance;
        _wasRunning = game != null && game.IsGameRunning();
        HeadlessHost.Run(_runtime, frames, AfterFrame);
        game = GameManager.Instance;
        UnfinishedRunSeconds = game != null && game.IsGameRunning() ? game.GetCurrentGameTime() : 0f;
    }

    private void AfterFrame(int frame)
    {
        GameManager? game = GameManager.Instance;
        if (game == null)
        {
            return;
        }
        WatchChunks(game);
        bool running = game.IsGameRunning();
        if (_wasRunning && !running)
        {
            _runs.Add(Record(game));
        }
        _wasRunning = running;
    }

    private PlaytestRun Record(GameManager game)
    {
        Transform? carTransform = game.GetCarTransform();
        Car? car = carTransform == null ? null : carTransform.SceneObject.GetComponent<Car>();
        Car.RunEndCause cause = car == null ? Car.RunEndCause.NONE : car.LastEndCause;
        string chunk = "";
        string piece = "";
        SceneObject? touched = car == null ? null : car.LastEndObject;
        if (touched == null || !LevelPieces.NameOf(touched, out chunk, out piece))
        {
            Vector3 p = carTransform == null ? Vector3.Zero : carTransform.Position;
            LevelPieces.Nearest(new Vector2(p.X, p.Y), _chunks, _colliders, out chunk, out piece);
        }
        return new PlaytestRun(game.GetCurrentGameTime(), game.GetScore(), CauseName(cause), chunk, piece);
    }

    private static string CauseName(Car.RunEndCause cause) => cause switch
    {
        Car.RunEndCause.HAZARD => "hazard",
        Car.RunEndCause.STALL => "stall",
        Car.RunEndCause.NO_PROGRESS => "no-progress",
        Car.RunEndCause.FALL => "fall",
        _ => "unknown",
    };

    // A laid chunk that jumps to a new place while some of it was on screen is a hole in the level the
    // player sees open up; count each such jump.
    private void WatchChunks(GameManager game)
    {
        if (_chunksOf != game)
        {
            _chunksOf = game;
            _chunks.Clear();
            if (game.SceneObject.Scene != null)
            {
                LevelPieces.FindChunks(game.SceneObject.Scene, _chunks);
            }
            _lastX = new float[_chunks.Count];
            _wasActive = new bool[_chunks.Count];
        }
        Camera? camera = Camera.Main;
        for (int i = 0; i < _chunks.Count; i++)
        {
            var chunk = _chunks[i];
            if (chunk == null)
            {
                continue;
            }
            bool active = chunk.SceneObject.ActiveInHierarchy;
            float x = chunk.Transform.Position.X;
            if (active && _wasActive[i] && x != _lastX[i] && camera != null && WasInView(chunk, x - _lastX[i], camera))
            {
                ChunksMovedInView++;
            }
            _wasActive[i] = active;
            _lastX[i] = x;
        }
    }

    private bool WasInView(Chunk chunk, float moved, Camera camera)
    {
        float left = camera.ViewportToWorldPoint(new Vector3(0f, 0.5f, MathF.Abs(camera.Transform.Position.Z))).X;
        float right = camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, MathF.Abs(camera.Transform.Position.Z))).X;
        _renderers.Clear();
        chunk.SceneObject.GetComponentsInChildren(false, _renderers);
        bool seen = false;
        for (int i = 0; i < _renderers.Count && !seen; i++)
        {
            if (!_renderers[i].Enabled)
            {
                continue;
            }
            Bounds b = _renderers[i].Bounds;
            // Where this piece stood before the chunk moved.
            seen = b.Max.X - moved > left && b.Min.X - moved < right;
        }
        _renderers.Clear();
        return seen;
    }
}

/// <summary>One run as the playtest saw it end.</summary>
public sealed record PlaytestRun(float Seconds, int Score, string Cause, string Chunk, string Piece);
