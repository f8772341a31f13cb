/// <summary>
/// The attribution tokens of the two platform sets, read from <c>settings/analytics.json</c>: the
/// tokens belong to the deployment, not the code.
/// </summary>
public sealed class AnalyticsDeployment
{
    /// <summary>The settings file, under the content folder's settings/.</summary>
    public const string SettingsPath = "analytics";

    /// <summary>The set used when the engine reports the Android platform.</summary>
    public required AnalyticsTokenSet Android { get; init; }

    /// <summary>The set used on every other platform.</summary>
    public required AnalyticsTokenSet Other { get; init; }

    /// <summary>Reads and checks the deployment's tokens from the content library the scenes come from.</summary>
    public static AnalyticsDeployment Load()
    {
        IReadOnlyList<ISceneSource> sources = Runtime.Current.Scenes.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i] is ContentLibrary library)
            {
                var deployment = library.ReadSettings(SettingsPath, AnalyticsSettingsContext.Default.AnalyticsDeployment);
                deployment.Android.Check("settings/analytics.json", "android");
                deployment.Other.Check("settings/analytics.json", "other");
                return deployment;
            }
        }
        throw new ContentException("The analytics tokens are read from settings/analytics.json, but no content library is loaded.");
    }

    public AnalyticsTokenSet For(RuntimePlatform platform) => platform == RuntimePlatform.Android ? Android : Other;
}
