using System.Globalization;

namespace Engine;

/// <summary>
/// The <c>replays</c> folder of the data folder: <c>best.dgr</c>, the best-scoring run (replaced only when a
/// run beats its score), and the last runs as <c>run-&lt;time&gt;.dgr</c>, the oldest removed past
/// <see cref="KeptRuns"/>. A replay that cannot be written is logged; the game goes on.
/// </summary>
public sealed class ReplayFolder
{
    public const string FolderName = "replays";
    public const string BestFileName = "best" + ReplayFile.Extension;
    public const int KeptRuns = 20;

    private readonly TimeProvider _clock;
    private DateTimeOffset _lastStamp;
    private readonly object _gate = new();
    private int _keeping;
    private Replay? _best;

    // The kept runs, oldest first: listed from the folder at the first keep and followed here from then on,
    // so that a run's end does not list the folder again.
    private List<string>? _kept;

    public ReplayFolder(string dataFolder)
        : this(dataFolder, TimeProvider.System)
    {
    }

    internal ReplayFolder(string dataFolder, TimeProvider clock)
    {
        Path = System.IO.Path.Combine(dataFolder, FolderName);
        _clock = clock;
        LoadBest();
    }

    public string Path { get; }

    public string BestPath => System.IO.Path.Combine(Path, BestFileName);

    /// <summary>The best run kept, or null before there is one; a run still being written is waited for.</summary>
    public Replay? Best
    {
        get
        {
            WaitForKeep();
            return _best;
        }
    }

    /// <summary>Waits until no run is being written here from another thread.</summary>
    public void WaitForKeep()
    {
        lock (_gate)
        {
            while (_keeping > 0)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    // A run is on its way from another thread: readers of the best run wait for it.
    internal void BeginKeep()
    {
        lock (_gate)
        {
            _keeping++;
        }
    }

    internal void EndKeep()
    {
        lock (_gate)
        {
            _keeping--;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writes a finished run, and makes it the best one when it beats the best score.</summary>
    public void Keep(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Keep(ReplayFile.ToBytes(replay), replay.Score);
    }

    /// <summary>Writes a finished run's file, and makes it the best one when <paramref name="score"/> beats the best score.</summary>
    public void Keep(ReadOnlySpan<byte> file, int score)
    {
        try
        {
            Directory.CreateDirectory(Path);
            string written = NextRunPath();
            ReplayFile.Write(written, file);
            RemoveOldRuns(written);
            if (_best is null || score > _best.Score)
            {
                ReplayFile.Write(BestPath, file);
                _best = ReplayFile.FromBytes(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The replay could not be saved in \"{Path}\" ({e.Message}).");
        }
    }

    /// <summary>The kept runs, oldest first.</summary>
    public string[] RunFiles()
    {
        if (!Directory.Exists(Path))
        {
            return [];
        }
        string[] files = Directory.GetFiles(Path, "run-*" + ReplayFile.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private void LoadBest()
    {
        if (!File.Exists(BestPath))
        {
            return;
        }
        try
        {
            _best = ReplayFile.Read(BestPath);
        }
        catch (ReplayFileException e)
        {
            // Kept aside rather than overwritten by the next run, in case it is worth a look.
            string aside = $"{BestPath}.unreadable-{Stamp(_clock.GetUtcNow())}";
            try
            {
                File.Move(BestPath, aside);
                Log.Info($"The best replay \"{BestPath}\" is unreadable ({e.Message}); kept it aside as \"{aside}\".");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Info($"The best replay \"{BestPath}\" is unreadable ({e.Message}) and could not be kept aside ({move.Message}).");
            }
        }
    }

    // The time of day to the millisecond names a run; runs that end within one millisecond take the next free one.
    private string NextRunPath()
    {
        DateTimeOffset stamp = _clock.GetUtcNow();
        if (stamp <= _lastStamp)
        {
            stamp = _lastStamp.AddMilliseconds(1);
        }
        string path;
        while (File.Exists(path = System.IO.Path.Combine(Path, $"run-{Stamp(stamp)}{ReplayFile.Extension}")))
        {
            stamp = stamp.AddMilliseconds(1);
        }
        _lastStamp = stamp;
        return path;
    }

    private void RemoveOldRuns(string written)
    {
        if (_kept is null)
        {
            _kept = new List<string>(KeptRuns + 1);
            _kept.AddRange(RunFiles());
        }
        else
        {
            _kept.Add(written);
        }
        while (_kept.Count > KeptRuns)
        {
            File.Delete(_kept[0]);
            _kept.RemoveAt(0);
        }
    }

    private static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
}
