namespace Engine;

/// <summary>Finds, and creates on demand, the folder that holds the settings, the log and the reports.</summary>
public static class DataFolder
{
    /// <summary>Name of the settings file inside the data folder.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>Name of the player's options file inside the data folder.</summary>
    public const string OptionsFileName = "options.json";

    /// <summary>Name of the log file inside the data folder.</summary>
    public const string LogFileName = "duneglide.log";

    /// <summary>
    /// The data folder as a full path, created if missing: <paramref name="overridePath"/> when given
    /// (the --data-dir option), else the platform's usual place for per-user application data.
    /// </summary>
    /// <exception cref="ArgumentException">The override is empty or not a usable path.</exception>
    /// <exception cref="IOException">The folder cannot be found or created; the message names it.</exception>
    public static string Resolve(string? overridePath)
    {
        string path = overridePath is null ? DefaultPath() : FromOverride(overridePath);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder \"{path}\" cannot be created: {e.Message}", e);
        }
        return path;
    }

    /// <summary>
    /// The Linux rule: $XDG_DATA_HOME/duneglide, else ~/.local/share/duneglide. The XDG rules say an
    /// empty or relative value is to be ignored, so it is.
    /// </summary>
    internal static string LinuxPath(string? xdgDataHome, string home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, "duneglide");
        }
        return Path.Combine(home, ".local", "share", "duneglide");
    }

    private static string FromOverride(string overridePath)
    {
        if (string.IsNullOrWhiteSpace(overridePath))
        {
            throw new ArgumentException("The data folder path is empty.", nameof(overridePath));
        }
        try
        {
            return Path.GetFullPath(overridePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"The data folder path \"{overridePath}\" is not usable: {e.Message}", nameof(overridePath), e);
        }
    }

    private static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(RequiredFolder(Environment.SpecialFolder.ApplicationData, "application data"), "Duneglide");
        }
        string home = RequiredFolder(Environment.SpecialFolder.UserProfile, "home");
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Duneglide");
        }
        return LinuxPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    private static string RequiredFolder(Environment.SpecialFolder folder, string description)
    {
        string path = Environment.GetFolderPath(folder);
        if (string.IsNullOrEmpty(path))
        {
            throw new IOException($"There is no {description} folder to put the data folder in; give one with --data-dir.");
        }
        return path;
    }
}
