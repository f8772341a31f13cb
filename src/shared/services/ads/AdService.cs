using Vantrel.Patterns.Observer;

namespace Vantrel;

/// <summary>Shows advertisements through its providers and forwards their completion reports to its own listeners.</summary>
public class AdService : Service
{
    protected bool _isShowingAd;
    protected List<AdProvider> _providers = new();
    protected readonly Callback<AdCallbackData> _callback = new();

    /// <summary>Takes the list itself (not a copy) and listens to each provider's completion reports.</summary>
    public void SetProviders(List<AdProvider> providers)
    {
        _providers = providers;
        for (int i = 0; i < providers.Count; i++)
        {
            providers[i].SetCallback(OnAdDidComplete);
        }
    }

    public void TryShowInterstitialAd()
    {
        if (_isShowingAd)
        {
            return;
        }
        for (int i = 0; i < _providers.Count; i++)
        {
            AdProvider provider = _providers[i];
            if (provider.SupportsInterstitial() && provider.CanShowInterstitial())
            {
                provider.TryShowInterstitial();
            }
        }
    }

    public void TryShowRewardedVideoAd()
    {
        if (_isShowingAd)
        {
            return;
        }
        for (int i = 0; i < _providers.Count; i++)
        {
            AdProvider provider = _providers[i];
            if (provider.SupportsRewardedVideo() && provider.CanShowRewardedVideo())
            {
                provider.TryShowRewardedVideo();
            }
        }
    }

    /// <summary>Adds a listener told, with the outcome, when any provider's advertisement completes.</summary>
    public void SetCallback(Callback<AdCallbackData>.CallbackDelegate callback) => _callback.Add(callback);

    public override void Update(float deltaTime)
    {
    }

    private void OnAdDidComplete(AdCallbackData data)
    {
        _isShowingAd = false;
        _callback.Call(data);
    }
}
