namespace Engine;

/// <summary>Asset housekeeping.</summary>
public static class Assets
{
    /// <summary>Lets the engine release assets nothing refers to any more. Content here is small and shared, so this only records the request.</summary>
    public static void UnloadUnused() => Runtime.Current.UnloadUnusedCount++;
}
