/*
 * Checks that AdService hands a provider's completion to each listener once, clears its showing
 * flag, and starts nothing when no provider can show an ad. Two small subclasses open inherited
 * members to the tests: one raises a provider's callback on demand, the other reads and sets the
 * flag. Completions arrive inside the Complete call, so no runtime or frames are needed.
 */
namespace Vantrel.Tests.Services;

public class AdServiceTests
{
    private sealed class ReportingProvider : AdProvider
    {
        public void Complete(bool success) => _callback.Call(new AdCallbackData(success));
    }

    private sealed class ShowingAdService : AdService
    {
        public bool IsShowingAd
        {
            get => _isShowingAd;
            set => _isShowingAd = value;
        }
    }

    [Fact]
    public void CompletionReachesEveryServiceListenerOnceHoweverOftenProvidersAreSet()
    {
        // Starts as true so that the final false proves the completion cleared it.
        var service = new ShowingAdService { IsShowingAd = true };
        var provider = new ReportingProvider();
        var providers = new List<AdProvider> { provider, new DefaultAdProvider() };
        var first = new List<AdCallbackData>();
        var second = new List<AdCallbackData>();
        service.SetCallback(first.Add);
        service.SetCallback(second.Add);
        service.SetProviders(providers);
        // Setting the same list again would deliver the completion twice if the service subscribed
        // to the provider a second time.
        service.SetProviders(providers);

        provider.Complete(true);

        AdCallbackData received = Assert.Single(first);
        Assert.True(received.Success);
        Assert.Single(second);
        Assert.False(service.IsShowingAd);
    }

    [Fact]
    public void SameListenerAddedTwiceIsToldOnce()
    {
        var service = new AdService();
        var provider = new ReportingProvider();
        var received = new List<AdCallbackData>();
        service.SetCallback(received.Add);
        // Each received.Add makes a new delegate, equal to the first by target and method, so
        // duplicates must be found by equality, not by reference.
        service.SetCallback(received.Add);
        service.SetProviders(new List<AdProvider> { provider });

        provider.Complete(false);

        Assert.False(Assert.Single(received).Success);
    }

    [Fact]
    public void ShowRequestsStartNoAdWhenNoProviderCanShowOne()
    {
        var service = new ShowingAdService();
        var told = new List<AdCallbackData>();
        service.SetCallback(told.Add);
        // Tried first with no providers set, then with two that cannot show anything.
        service.TryShowInterstitialAd();
        service.TryShowRewardedVideoAd();

        service.SetProviders(new List<AdProvider> { new DefaultAdProvider(), new ReportingProvider() });
        service.TryShowInterstitialAd();
        service.TryShowRewardedVideoAd();

        Assert.False(service.IsShowingAd);
        // A request that starts no ad is not reported to listeners, not even as a failure.
        Assert.Empty(told);
    }

    [Fact]
    public void ProvidersCanShowNothing()
    {
        var provider = new DefaultAdProvider();

        Assert.False(provider.SupportsInterstitial() || provider.SupportsRewardedVideo());
        Assert.False(provider.CanShowInterstitial() || provider.CanShowRewardedVideo());
    }
}
