using System.Numerics;

namespace Engine;

/// <summary>
/// Raises <see cref="Clicked"/> when the primary pointer goes down inside the object's rectangle and
/// comes up inside it again, while the button and every canvas group above it allow interaction.
/// </summary>
public sealed class Button : Component
{
    private bool _pressed;

    [Setting]
    public bool Interactable { get; set; } = true;

    /// <summary>The click listeners, called in the order they subscribed.</summary>
    public event Action? Clicked;

    /// <summary>True while a press that began inside the button is held.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Calls the click listeners as a click would, if the button takes clicks now.</summary>
    public void Click()
    {
        if (CanInteract())
        {
            Runtime.Current.Audio.Play(SoundEffect.Click);
            Clicked?.Invoke();
        }
    }

    public void RemoveAllListeners() => Clicked = null;

    protected override void OnFrame()
    {
        if (!CanInteract())
        {
            _pressed = false;
            return;
        }
        var rect = GetComponent<RectTransform>();
        if (rect == null)
        {
            return;
        }
        InputState input = Runtime.Current.Input;
        if (input.PressedOnScreen)
        {
            _pressed = rect.ContainsScreenPoint(input.Position);
        }
        else if (Input.PointerUp && _pressed)
        {
            _pressed = false;
            if (rect.ContainsScreenPoint(Input.PointerPosition))
            {
                Runtime.Current.Audio.Play(SoundEffect.Click);
                Clicked?.Invoke();
            }
        }
    }

    protected override void OnActivated() => Runtime.Current.Input.AddButton(this);

    protected override void OnDeactivated()
    {
        _pressed = false;
        Runtime.Current.Input.RemoveButton(this);
    }

    /// <summary>Whether a press at <paramref name="screenPoint"/> is this button's to take.</summary>
    internal bool TakesPressAt(Vector2 screenPoint)
    {
        var rect = GetComponent<RectTransform>();
        return rect != null && CanInteract() && rect.ContainsScreenPoint(screenPoint);
    }

    private bool CanInteract() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);
}
