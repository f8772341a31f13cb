using Vantrel.Patterns.Observer;

namespace Vantrel;

/// <summary>An ad network behind the <see cref="AdService"/>; no provider here integrates one, so none can show anything.</summary>
public abstract class AdProvider
{
    protected readonly Callback<AdCallbackData> _callback = new();

    protected AdProvider()
    {
    }

    public bool SupportsInterstitial() => false;

    public bool SupportsRewardedVideo() => false;

    public bool CanShowInterstitial() => false;

    public bool CanShowRewardedVideo() => false;

    public void TryShowInterstitial()
    {
    }

    public void TryShowRewardedVideo()
    {
    }

    /// <summary>Adds a listener told, with the outcome, when an advertisement of this provider completes.</summary>
    public void SetCallback(Callback<AdCallbackData>.CallbackDelegate callback) => _callback.Add(callback);
}
