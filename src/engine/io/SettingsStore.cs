namespace Engine;

/// <summary>The persistent named integers of the current runtime; values reach storage on <see cref="Save"/>.</summary>
public static class SettingsStore
{
    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Settings.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Runtime.Current.Settings.SetInt(key, value);

    public static bool HasKey(string key) => Runtime.Current.Settings.HasKey(key);

    public static void DeleteKey(string key) => Runtime.Current.Settings.DeleteKey(key);

    /// <summary>Removes every stored value, not only the game's own.</summary>
    public static void DeleteAll() => Runtime.Current.Settings.DeleteAll();

    /// <summary>Writes the values to storage, atomically.</summary>
    public static void Save() => Runtime.Current.Settings.Save();

    /// <summary>Writes the values to storage, atomically, on a pool thread, so that the caller does not wait for the disk.</summary>
    public static void SaveInBackground() => Runtime.Current.Settings.SaveInBackground();
}
