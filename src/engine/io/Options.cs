namespace Engine;

/// <summary>The current runtime's player options; changes reach storage on <see cref="Save"/>.</summary>
public static class Options
{
    private static OptionsFile File => Runtime.Current.PlayerOptions;

    /// <summary>0..1; scales every sound.</summary>
    public static float MasterVolume { get => File.MasterVolume; set => File.MasterVolume = value; }

    public static float EffectsVolume { get => File.EffectsVolume; set => File.EffectsVolume = value; }

    public static float MusicVolume { get => File.MusicVolume; set => File.MusicVolume = value; }

    public static bool Muted { get => File.Muted; set => File.Muted = value; }

    public static bool ShowGhost { get => File.ShowGhost; set => File.ShowGhost = value; }

    public static bool Fullscreen { get => File.Fullscreen; set => File.Fullscreen = value; }

    public static bool VSync { get => File.VSync; set => File.VSync = value; }

    /// <summary>Writes the options to storage, atomically, if they changed.</summary>
    public static void Save() => File.Save();
}
