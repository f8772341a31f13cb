namespace Engine;

/// <summary>Size of the screen (the window's drawable area) in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;

    public static int Height => Runtime.Current.ScreenHeight;
}
