using System.Globalization;

/// <summary>The in-game HUD: shows the rounded score while a run lasts and holds the final score afterwards.</summary>
public sealed class UIController : Component, IContentChecked
{
    [Setting] private TextLabel? _scoreLabel = null;
    [Setting] private TextLabel? _scoreFinalLabel = null;
    [Setting] private Animator? _animator = null;

    // Scores met in earlier runs come back in every run; their labels are formatted once and kept. The
    // first ones are made when the HUD is, before play, so that a new best score shows without a new string.
    private const int CachedScoreTexts = 4096;
    private const int ScoreTextsMadeAhead = 1024;

    private readonly string?[] _scoreTexts = new string?[CachedScoreTexts];
    private bool _allowRead;
    private int _lastScore = -1;

    protected override void OnCreated()
    {
        for (int score = 0; score < ScoreTextsMadeAhead; score++)
        {
            ScoreText(score);
        }
    }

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
        SetLabels(ScoreText(score));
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

    private string ScoreText(int score)
    {
        if ((uint)score >= CachedScoreTexts)
        {
            return score.ToString("n0", CultureInfo.CurrentCulture);
        }
        return _scoreTexts[score] ??= score.ToString("n0", CultureInfo.CurrentCulture);
    }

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
