/// <summary>The in-game HUD: shows the rounded score while a run lasts and holds the final score afterwards.</summary>
public sealed class UIController : Component, IContentChecked
{
    [Setting] private TextLabel? _scoreLabel = null;
    [Setting] private TextLabel? _scoreFinalLabel = null;
    [Setting] private Animator? _animator = null;

    private bool _allowRead;
    private int _lastScore = -1;

    // The labels of the first scores are made when the HUD is, before play.
    protected override void OnCreated() => ScoreTexts.MakeAhead();

    protected override void OnFrame()
    {
        if (!_allowRead)
        {
            return;
        }
        GameManager? manager = GameManager.Instance;
        if (manager == null)
        {
            return;
        }
        int score = manager.GetScore();
        if (score == _lastScore)
        {
            return;
        }
        SetLabels(ScoreTexts.For(score));
        _lastScore = score;
    }

    public ContentProblem? FindContentProblem() =>
        _animator != null && _animator.MissingState("GameStart", "GameFinalEnd", "GameEnd") is { } missing
            ? new ContentProblem(nameof(_animator), missing)
            : null;

    /// <summary>A run starts: the labels read "0" and follow the score from now on.</summary>
    public void GameStart()
    {
        Play("GameStart");
        SetLabels("0");
        _lastScore = 0;
        _allowRead = true;
    }

    /// <summary>The run has ended: the labels keep the final score.</summary>
    public void GameEnd()
    {
        Play("GameFinalEnd");
        _allowRead = false;
    }

    /// <summary>The world is reset for the next run.</summary>
    public void GameFinalEnd() => Play("GameEnd");

    private void SetLabels(string text)
    {
        if (_scoreLabel != null)
        {
            _scoreLabel.Text = text;
        }
        if (_scoreFinalLabel != null)
        {
            _scoreFinalLabel.Text = text;
        }
    }

    private void Play(string state)
    {
        if (_animator != null)
        {
            _animator.Play(state);
        }
    }
}
