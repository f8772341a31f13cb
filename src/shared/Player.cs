namespace Vantrel;

/// <summary>Base of the process's one progress object; a concrete game class creates and loads it.</summary>
public abstract class Player
{
    protected static Player? _instance;

    /// <summary>The progress object, or null until a concrete class has created it.</summary>
    public static Player? CurrentPlayer() => _instance;

    public abstract void Save();

    public abstract void Load();

    public abstract void Reset();
}
