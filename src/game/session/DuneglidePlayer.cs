using Vantrel;

/// <summary>The player's stored progress: best and last score and the two counters the analytics reports carry.</summary>
public sealed class DuneglidePlayer : Player
{
    private const string HighScoreKey = "_highScore";
    private const string LastScoreKey = "_lastScore";
    private const string SessionCounterKey = "_sessionCounter";
    private const string LevelCounterKey = "_levelCounter";

    private int _highScore;
    private int _lastScore;
    private int _sessionCounter;
    private int _levelCounter;

    public int HighScore => _highScore;

    public int LastScore => _lastScore;

    public int SessionCounter => _sessionCounter;

    public int LevelCounter => _levelCounter;

    /// <summary>The process's progress object, created and loaded from the settings store on first use.</summary>
    public static new Player CurrentPlayer()
    {
        if (_instance == null)
        {
            _instance = new DuneglidePlayer();
            _instance.Load();
        }
        return _instance;
    }

    /// <summary>Records a run's rounded score: the best only ever grows, the last is always overwritten.</summary>
    public void SetScore(int newScore)
    {
        if (newScore > _highScore)
        {
            _highScore = newScore;
        }
        _lastScore = newScore;
    }

    // A counter that reached the top stays there rather than turning negative.
    public void IncreaseSessionCounter() => _sessionCounter = Saturated(_sessionCounter);

    public void IncreaseLevelCounter() => _levelCounter = Saturated(_levelCounter);

    public override void Load()
    {
        _lastScore = SettingsStore.GetInt(LastScoreKey, 0);
        _highScore = SettingsStore.GetInt(HighScoreKey, 0);
        _sessionCounter = SettingsStore.GetInt(SessionCounterKey, 0);
        _levelCounter = SettingsStore.GetInt(LevelCounterKey, 0);
    }

    public override void Save()
    {
        SettingsStore.SetInt(LastScoreKey, _lastScore);
        SettingsStore.SetInt(HighScoreKey, _highScore);
        SettingsStore.SetInt(SessionCounterKey, _sessionCounter);
        SettingsStore.SetInt(LevelCounterKey, _levelCounter);
        // Saved at the end of every run, in the middle of play: the disk is waited for off the frame.
        SettingsStore.SaveInBackground();
    }

    /// <summary>Deletes every entry of the settings store; the values in memory stay.</summary>
    public override void Reset() => SettingsStore.DeleteAll();

    private static int Saturated(int counter) => counter == int.MaxValue ? counter : counter + 1;

    /// <summary>Forgets the process's progress object so the next access reads the store again; tests use it.</summary>
    internal static void ForgetInstance() => _instance = null;
}
