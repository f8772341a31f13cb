using Vantrel;

/// <summary>The menu overlay shown between runs, with the best score.</summary>
public sealed class MenuSceneController : Component, IContentChecked
{
    [Setting] private TextLabel? _highscoreLabel = null;
    [Setting] private TextLabel? _versionLabel = null;
    [Setting] private Animator? _animator = null;
    [Setting] private SceneObject? _root = null;
    [Setting] private float _cooldown = 0f;
    // Shown only while the menu stands alone (after the game-over panel's menu button), where no game
    // scene draws under it.
    [Setting] private SceneObject? _backdrop = null;

    private bool _visible;
    private bool _gameRequested;

    // Set in the scene for the overlay's layout; no operation reads them, the scene checks do.
    internal SceneObject? Root => _root;

    internal float Cooldown => _cooldown;

    // The controller of a game under this overlay is set before the game loads it, so whether the menu
    // stands alone is known here, before anything is drawn.
    protected override void OnCreated()
    {
        if (_backdrop != null)
        {
            _backdrop.SetActive(GameManager.Instance == null);
        }
    }

    protected override void OnFirstFrame()
    {
        if (_versionLabel != null)
        {
            _versionLabel.Text = Application.Version.Length == 0 ? "" : "v" + Application.Version;
        }
        FadeIn();
    }

    public ContentProblem? FindContentProblem() =>
        _animator != null && _animator.MissingState("MenuFadeIn", "MenuFadeOut") is { } missing
            ? new ContentProblem(nameof(_animator), missing)
            : null;

    // The menu button of the game-over panel leaves this overlay alone without a game under it; a tap
    // then leads back into the game and straight into a run, as a tap on the menu over the game does.
    protected override void OnFrame()
    {
        if (_gameRequested || !Input.PointerDown || GameManager.Instance != null)
        {
            return;
        }
        _gameRequested = true;
        ServiceManager.GetInstance().AddService(new RunRequest()).Ask();
        Scenes.Load(GameOverSceneController.GameSceneName, LoadMode.Single);
    }

    /// <summary>Shows the overlay with the best score, which already counts the run that just ended.</summary>
    public void FadeIn()
    {
        _visible = true;
        if (_animator != null)
        {
            _animator.Play("MenuFadeIn", 0);
        }
        if (_highscoreLabel != null)
        {
            var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();
            _highscoreLabel.Text = ScoreTexts.For(player.HighScore);
        }
    }

    public void FadeOut()
    {
        _visible = false;
        if (_animator != null)
        {
            _animator.Play("MenuFadeOut", 0);
        }
    }

    public bool IsVisible() => _visible;
}
