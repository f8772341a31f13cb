using Engine;

namespace Vantrel;

/// <summary>Base of the process's one progress object; a concrete game class creates and loads it.</summary>
public abstract class Player
{
    /// <summary>The current runtime's progress object; none while no runtime runs.</summary>
    protected static Player? _instance
    {
        get => Runtime.HasCurrent ? Runtime.Current.Local<Current>().Instance : null;
        set
        {
            if (Runtime.HasCurrent)
            {
                Runtime.Current.Local<Current>().Instance = value;
            }
        }
    }

    private sealed class Current
    {
        public Player? Instance;
    }

    /// <summary>The progress object, or null until a concrete class has created it.</summary>
    public static Player? CurrentPlayer() => _instance;

    public abstract void Save();

    public abstract void Load();

    public abstract void Reset();
}
