/// <summary>
/// While a run is in progress, scatters a growing number of collectibles just beyond the right edge of the
/// view. The count follows the rate times the run time, but never more of them are out at once than the
/// cap: a ball that stops moving would otherwise keep the view still while the field piles them up ahead.
/// A backlog comes in a few a frame.
/// </summary>
public sealed class CollectibleField : Component
{
    private const float EdgeMargin = 5f;

    // A backlog (a field that comes into range late in a run owes rate times run time at once) is made a
    // few a frame, so that no frame takes up hundreds of copies together.
    internal const int MostPerFrame = 12;

    [Setting] private Collectible? _collectibleTemplate = null;
    [Setting] private float _emissionBase = 3f;
    [Setting] private float _emissionRateIncreasePerSecond = 1f;
    [Setting] private float _maxEmissionRate = 10f;
    [Setting] private float _velocityX = 0.5f;
    [Setting] private float _velocityXVariance = 0f;
    [Setting] private float _height = 10f;
    [Setting] private float _width = 10f;
    // Several times what a run at full rate has out at once (about sixty), far below what slows a frame.
    [Setting] private int _maxLive = 150;

    // What this field scattered and may still be out there: a run that ends with the view far
    // behind them (the reset brings the ball back to the start) would otherwise leave them for good.
    private List<(SceneObject Made, int Issue)>? _made;

    // The lists of removed fields are kept in the runtime for the next ones, so that a new field does not
    // grow one from nothing.
    private static Stack<List<(SceneObject Made, int Issue)>> SpareLists => Runtime.Current.Local<SpareMadeLists>().Lists;

    private sealed class SpareMadeLists
    {
        public readonly Stack<List<(SceneObject Made, int Issue)>> Lists = new();
    }

    private List<(SceneObject Made, int Issue)> Made => _made ??= SpareLists.Count > 0 ? SpareLists.Pop() : new();
    private int _currentAmount;
    private float _currentEmissionRate;
    private bool _reportedMissingTemplate;

    protected override void OnFirstFrame() => _currentEmissionRate = _emissionBase;

    protected override void OnRemoved()
    {
        GiveBackMade();
        if (_made is null)
        {
            return;
        }
        SpareLists.Push(_made);
        _made = null;
    }

    /// <summary>
    /// Puts the field back as it was made, for its streamer's next run: what it scattered goes back to the
    /// spares, nothing is counted or reported yet, and its rate starts from the base again in its first frame.
    /// </summary>
    public void StartAfresh()
    {
        GiveBackMade();
        _currentAmount = 0;
        _currentEmissionRate = 0f;
        _reportedMissingTemplate = false;
        RunFirstFrameAgain();
    }

    /// <summary>Sets aside, while loading, as many spare copies of the collectible as the field can have out at once.</summary>
    internal void ReserveSpares()
    {
        if (_collectibleTemplate != null)
        {
            Spares.Reserve(_collectibleTemplate.SceneObject, _maxLive);
        }
    }

    private void GiveBackMade()
    {
        if (_made is null)
        {
            return;
        }
        for (int i = 0; i < _made.Count; i++)
        {
            // Taken and passed ones went back to the spares and may be out again under a new issue.
            Spares.Give(_made[i].Made, _made[i].Issue);
        }
        _made.Clear();
    }

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (manager == null || !manager.IsGameRunning())
        {
            _currentAmount = 0;
            _currentEmissionRate = _emissionBase;
            return;
        }
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        float edge = ViewEdge.X(camera, 1f) + EdgeMargin;
        _currentEmissionRate = MathF.Min(_currentEmissionRate + _emissionRateIncreasePerSecond * Time.DeltaTime, _maxEmissionRate);
        if (!(Transform.Position.X < edge))
        {
            return;
        }
        int target = MathUtil.RoundToInt(_currentEmissionRate * manager.GetCurrentGameTime());
        if (target > _currentAmount)
        {
            // What the cap holds back is not made later either: the count moves on regardless. What the
            // frame's share holds back is still owed, and comes in the next frames.
            int allowed = Math.Max(Math.Min(target - _currentAmount, _maxLive - CountLive()), 0);
            int make = Math.Min(allowed, MostPerFrame);
            for (int i = 0; i < make; i++)
            {
                Emit(edge);
            }
            _currentAmount = target - (allowed - make);
        }
        else
        {
            _currentAmount = target;
        }
    }

    private void Emit(float edge)
    {
        if (_collectibleTemplate == null)
        {
            if (!_reportedMissingTemplate)
            {
                _reportedMissingTemplate = true;
                Log.Info($"CollectibleField '{Name}' has no _collectibleTemplate, so it makes no collectibles.");
            }
            return;
        }
        var collectible = Spares.Take(_collectibleTemplate);
        Remember(collectible.SceneObject);
        collectible.Transform.Position = new Vector3(
            edge + Random.Range(0f, _width),
            Random.Range(-_height * 0.5f, _height * 0.5f),
            0f);
        var body = collectible.GetComponent<Rigidbody2D>();
        float velocityX = _velocityX + Random.Range(-_velocityXVariance * 0.5f, _velocityXVariance * 0.5f);
        if (body != null)
        {
            body.Velocity = new Vector2(velocityX, 0f);
        }
    }

    // The collectibles of this field still out, dropping the taken and passed ones from the list as it goes.
    private int CountLive()
    {
        if (_made is null)
        {
            return 0;
        }
        int kept = 0;
        for (int i = 0; i < _made.Count; i++)
        {
            var m = _made[i];
            if (m.Made != null && Spares.IssueOf(m.Made) == m.Issue && m.Made.ActiveSelf)
            {
                _made[kept++] = m;
            }
        }
        _made.RemoveRange(kept, _made.Count - kept);
        return kept;
    }

    private void Remember(SceneObject made)
    {
        // Taken and passed collectibles are dropped from the list whenever it fills, so it stays small.
        var list = Made;
        if (list.Count == list.Capacity && list.Count > 0)
        {
            list.RemoveAll(static m => m.Made == null || Spares.IssueOf(m.Made) != m.Issue || !m.Made.ActiveSelf);
        }
        list.Add((made, Spares.IssueOf(made)));
    }
}
