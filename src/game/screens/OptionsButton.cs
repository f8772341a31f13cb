/// <summary>The menu's Options button: opens the window's options screen, and takes taps only while the menu shows.</summary>
public sealed class OptionsButton : Component
{
    // Below this the menu is fading or hidden.
    private const float ShownAlpha = 0.5f;

    private Button? _button;

    protected override void OnFirstFrame()
    {
        _button = GetComponent<Button>();
        if (_button != null)
        {
            _button.Clicked += Application.OpenOptions;
        }
    }

    protected override void OnFrame()
    {
        if (_button != null)
        {
            _button.Interactable = CanvasGroup.AlphaOf(SceneObject) >= ShownAlpha;
        }
    }

    protected override void OnRemoved()
    {
        if (_button != null)
        {
            _button.Clicked -= Application.OpenOptions;
        }
    }
}
