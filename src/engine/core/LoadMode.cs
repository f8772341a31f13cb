namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadMode
{
    /// <summary>Unloads every other scene first (objects kept across loads survive).</summary>
    Single,

    /// <summary>Loads on top of the scenes already there.</summary>
    Additive,
}
