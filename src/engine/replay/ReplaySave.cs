using System.Numerics;

namespace Engine;

/// <summary>
/// A finished run on its way to the replay folder. The frame where a run ends only notes what the file will
/// hold; packing, compressing and writing it, which take tens of milliseconds and wait for the disk, happen
/// on the background saving thread. The frames and checkpoints are only ever appended to, so the part a save reads stays as
/// it was while play goes on; the run's track is rewritten by the next run, so it is copied.
/// </summary>
internal sealed class ReplaySave : IThreadPoolWorkItem
{
    private readonly ReplayWriter _writer = new();
    private readonly object _gate = new();
    private bool _busy;
    private bool _written;

    private ReplayIdentity? _identity;
    private ReplayFolder? _folder;
    private int _seed, _width, _height, _score, _frameCount, _runStartFrame;
    private float _length;
    private FrameBlocks _frames = FrameBlocks.Empty;
    private Checkpoint[] _checkpoints = [];
    private int _checkpointCount;
    private Vector2[] _track = new Vector2[30 * 60 * 5];
    private int _trackCount;

    /// <summary>Whether a run has been written (or is being written).</summary>
    public bool HasRun => _written || _busy;

    /// <summary>The bytes of the file written last; waits for a save in flight first.</summary>
    public ReadOnlySpan<byte> Last
    {
        get
        {
            Wait();
            return _writer.Last;
        }
    }

    /// <summary>Starts saving a run; a save still in flight is finished first. Without a folder the run is only packed, here.</summary>
    public void Begin(ReplayIdentity identity, ReplayFolder? folder, int seed, int width, int height, int score, float length,
        int frameCount, int runStartFrame, FrameBlocks frames, FastList<Checkpoint> checkpoints, ReadOnlySpan<Vector2> track)
    {
        Wait();
        _identity = identity;
        _folder = folder;
        _seed = seed;
        _width = width;
        _height = height;
        _score = score;
        _length = length;
        _frameCount = frameCount;
        _runStartFrame = runStartFrame;
        _frames = frames;
        _checkpoints = checkpoints.Buffer;
        _checkpointCount = checkpoints.Length;
        if (_track.Length < track.Length)
        {
            _track = new Vector2[Math.Max(track.Length, _track.Length * 2)];
        }
        track.CopyTo(_track);
        _trackCount = track.Length;
        if (folder is null)
        {
            Pack();
            _written = true;
            return;
        }
        lock (_gate)
        {
            _busy = true;
        }
        folder.BeginKeep();
        BackgroundSaves.Queue(this);
    }

    /// <summary>Waits until no save is in flight.</summary>
    public void Wait()
    {
        lock (_gate)
        {
            while (_busy)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        ReplayFolder folder = _folder!;
        try
        {
            folder.Keep(Pack(), _score);
            // The compressor's buffers are freed by now; their pages go back rather than waiting for the next run.
            NativeHeap.GiveBackFreePages();
        }
        finally
        {
            folder.EndKeep();
            lock (_gate)
            {
                _busy = false;
                _written = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private ReadOnlySpan<byte> Pack() =>
        _writer.Write(_identity!, _seed, _width, _height, _score, _length, _frameCount, _runStartFrame,
            _frames, _checkpoints.AsSpan(0, _checkpointCount), _track.AsSpan(0, _trackCount), _length);
}
