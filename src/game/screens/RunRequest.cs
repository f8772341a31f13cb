using Vantrel;

/// <summary>
/// A run asked for from the menu shown on its own: the tap there loads the game scene, and the game's
/// controller starts the run in its first frame as if the tap had reached it, so one tap plays.
/// </summary>
public sealed class RunRequest : Service
{
    private bool _asked;

    /// <summary>Asks the next game controller to start a run.</summary>
    public void Ask() => _asked = true;

    /// <summary>True once for each request.</summary>
    public bool Take()
    {
        bool asked = _asked;
        _asked = false;
        return asked;
    }

    public override void Update(float deltaTime)
    {
    }
}
