using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the running game: its platform, build kind and data folder.</summary>
public static class Application
{
    public static RuntimePlatform Platform => Runtime.Current.Options.Platform;

    /// <summary>The platform identifier the game reports in analytics.</summary>
    public static string PlatformName => Platform.ToString();

    /// <summary>The game's version, as the host gave it.</summary>
    public static string Version => Runtime.Current.Options.Version;

    public static bool IsDebugBuild => Runtime.Current.Options.IsDebugBuild;

    /// <summary>The folder for settings, the log, analytics and crash reports.</summary>
    public static string DataPath => Runtime.Current.DataPath;

    /// <summary>Asks the window to show its options screen after this frame; without a window nothing happens.</summary>
    public static void OpenOptions() => Runtime.Current.OptionsScreenRequested = true;

    internal static RuntimePlatform DetectPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            return RuntimePlatform.WindowsPlayer;
        }
        return RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    }
}
