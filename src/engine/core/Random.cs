namespace Engine;

/// <summary>The shared random source of the current runtime.</summary>
public static class Random
{
    /// <summary>A float in min..max, both ends included.</summary>
    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);

    /// <summary>An integer in min..max with max excluded.</summary>
    public static int Range(int min, int max) => Runtime.Current.Random.Range(min, max);

    /// <summary>A float in 0..1, both ends included.</summary>
    public static float Value => Runtime.Current.Random.Value;

    public static void InitState(int seed) => Runtime.Current.Random.SetSeed(seed);
}
