namespace Engine;

/// <summary>Fades and locks a whole branch of UI: its alpha multiplies every element below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1 (as drawn).</summary>
    [Setting]
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Buttons below take clicks.</summary>
    [Setting]
    public bool Interactable { get; set; } = true;

    /// <summary>The branch reacts to the pointer at all.</summary>
    [Setting]
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of every group on an object and its ancestors.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group != null)
            {
                alpha *= group._alpha;
            }
        }
        return alpha;
    }

    /// <summary>False when any group on the object or above it is not interactable or ignores the pointer.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group != null && (!group.Interactable || !group.BlocksRaycasts))
            {
                return false;
            }
        }
        return true;
    }
}
