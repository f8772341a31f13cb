using Vantrel;

/// <summary>The game-over panel: back to the menu, or straight into another run.</summary>
public sealed class GameOverSceneController : Component
{
    public const string MenuSceneName = "MenuScene";
    public const string GameSceneName = "SampleScene";

    // The keys that stand for the buttons, as their labels say.
    private const InputKey RetryKeys = InputKey.Enter | InputKey.GamepadA;
    private const InputKey MenuKeys = InputKey.Escape | InputKey.GamepadB;

    [Setting] private Button? _menuBtn = null;
    [Setting] private Button? _retryBtn = null;
    [Setting] private TextLabel? _scoreLabel = null;

    // Set in the scene for the panel's layout; no operation reads it, the scene checks do.
    internal TextLabel? ScoreLabel => _scoreLabel;

    protected override void OnFirstFrame()
    {
        if (_menuBtn != null)
        {
            _menuBtn.Clicked += OnMenuBtnPressed;
        }
        if (_retryBtn != null)
        {
            _retryBtn.Clicked += OnRetryBtnPressed;
        }
    }

    // The panel lives in the HUD and is hidden by its alpha during play; a button nobody can see must not
    // take the taps that steer the road, and one that can be seen, even fading in or out, takes them.
    protected override void OnFrame()
    {
        bool shown = CanvasGroup.AlphaOf(SceneObject) > 0f;
        if (_menuBtn != null)
        {
            _menuBtn.Interactable = shown;
        }
        if (_retryBtn != null)
        {
            _retryBtn.Interactable = shown;
        }
        if (!shown)
        {
            return;
        }
        if (Input.GetKeyDown(RetryKeys))
        {
            Input.UseKeys(RetryKeys);
            OnRetryBtnPressed();
        }
        else if (Input.GetKeyDown(MenuKeys))
        {
            // Esc here is the panel's Menu, not the window's pause.
            Input.UseKeys(MenuKeys);
            OnMenuBtnPressed();
        }
    }

    protected override void OnRemoved()
    {
        if (_menuBtn != null)
        {
            _menuBtn.Clicked -= OnMenuBtnPressed;
        }
        if (_retryBtn != null)
        {
            _retryBtn.Clicked -= OnRetryBtnPressed;
        }
    }

    private void OnMenuBtnPressed() => Scenes.Load(MenuSceneName, LoadMode.Single);

    private void OnRetryBtnPressed()
    {
        // The subscribers are about to be destroyed with the scene; the new scene's objects subscribe afresh.
        GameEventService? events = ServiceManager.GetInstance().GetService<GameEventService>();
        if (events != null)
        {
            events.Reset();
        }
        Scenes.Load(GameSceneName, LoadMode.Single);
    }
}
