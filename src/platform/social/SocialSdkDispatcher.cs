using System.Collections;
using Engine;

namespace Platform.Social;

/// <summary>Runs the social SDK's deferred work on the main thread, from a routine, a frame after it was asked for.</summary>
internal sealed class SocialSdkDispatcher : Component
{
    public void CompleteInitLater(Action? onInitComplete) => StartRoutine(CompleteInit(onInitComplete));

    private static IEnumerator CompleteInit(Action? onInitComplete)
    {
        yield return null;
        SocialSdk.FinishInit();
        onInitComplete?.Invoke();
    }
}
