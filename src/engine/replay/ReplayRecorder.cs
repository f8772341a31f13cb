using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps what a run needs to be played again: every frame's length, input and screen size from launch on,
/// the tracked object's position once a second (the checkpoints) and, while a run is on, its path in even
/// steps of run time (the ghost track). The buffers are made up front and reused from run to run, so a
/// frame allocates nothing; when a run ends the recording so far is handed to the folder of replays, which writes it on the background saving thread.
/// Checkpoints and the track are kept whether or not frames are recorded, so a replay being played can be
/// checked against the one it came from.
/// </summary>
public sealed class ReplayRecorder
{
    // Some forty minutes of play fit in the blocks made at the start; later ones are made ahead, off the game thread.
    private const int FrameBlockBytes = 64 * 1024;
    private const int InitialFrameBlocks = 4;
    private const int InitialCheckpoints = 4096;
    private const int InitialTrackPoints = 30 * 60 * 5;

    private readonly Runtime _runtime;
    private FrameBuffer? _frames;
    private int _frameCount;
    private FrameCodec _codec;
    private readonly FastList<Checkpoint> _checkpoints = new(InitialCheckpoints);
    private int _lastCheckpointSecond = -1;
    private Vector2[] _track = new Vector2[InitialTrackPoints];
    private int _trackCount;
    private bool _runOn;
    private double _runStartTime;
    private int _runStartFrame;
    private float _lastRunTime;
    private Vector2 _lastPosition;
    private bool _endPending;
    private int _pendingScore;
    private int _screenWidth;
    private int _screenHeight;
    private readonly ReplaySave _save = new();
    private Replay? _lastReplay;

    internal ReplayRecorder(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The object whose position the checkpoints and the track follow (the ball); none follows nothing.</summary>
    public Transform? Subject { get; set; }

    /// <summary>Whether frames are being recorded (set once, before the first frame).</summary>
    public bool IsRecording => Identity is not null;

    public ReplayIdentity? Identity { get; private set; }

    /// <summary>Where finished runs go; null keeps nothing.</summary>
    public ReplayFolder? Folder { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _frameCount;

    /// <summary>Bytes the packed frames take so far.</summary>
    public int FrameBytes => _frames?.Length ?? 0;

    /// <summary>Bytes set aside for the packed frames, used or not.</summary>
    public int FrameBufferBytes => _frames?.Capacity ?? 0;

    /// <summary>Checkpoints taken so far, whether recording or playing.</summary>
    public ReadOnlySpan<Checkpoint> Checkpoints => new(_checkpoints.Buffer, 0, _checkpoints.Length);

    /// <summary>The frame in which the last run ended, or 0.</summary>
    public int LastRunEndFrame { get; private set; }

    /// <summary>The score the last run ended with.</summary>
    public int LastRunScore { get; private set; }

    /// <summary>The last run recorded (null before one ends or when not recording); read back from its file's bytes when asked for.</summary>
    public Replay? LastReplay => _lastReplay ??= _save.HasRun ? ReplayFile.FromBytes(_save.Last) : null;

    /// <summary>Waits until the run that ended last is in the replay folder.</summary>
    public void WaitForSave() => _save.Wait();

    /// <summary>Starts recording every frame from the first; <paramref name="folder"/> keeps the runs as they end.</summary>
    public void Start(ReplayIdentity identity, ReplayFolder? folder)
    {
        ArgumentNullException.ThrowIfNull(identity);
        if (_runtime.FrameCount > 0)
        {
            throw new InvalidOperationException("A recording starts before the first frame.");
        }
        Identity = identity;
        Folder = folder;
        _frames = new FrameBuffer(FrameBlockBytes, InitialFrameBlocks);
        _screenWidth = _runtime.ScreenWidth;
        _screenHeight = _runtime.ScreenHeight;
        _codec = new FrameCodec(_screenWidth, _screenHeight);
        _runtime.Input.RoundPointer = true;
    }

    /// <summary>The run starts in this frame: its track begins here.</summary>
    public void RunStarted()
    {
        _runOn = true;
        _endPending = false;
        _runStartTime = _runtime.NowPrecise;
        _runStartFrame = _runtime.FrameCount;
        _trackCount = 0;
        _lastRunTime = 0f;
    }

    /// <summary>The run ends in this frame with <paramref name="score"/>; it is kept once the frame is over.</summary>
    public void RunEnded(int score)
    {
        if (!_runOn)
        {
            return;
        }
        _endPending = true;
        _pendingScore = score;
    }

    internal void CaptureFrame(float deltaTime, InputState input)
    {
        if (_frames is null)
        {
            return;
        }
        var frame = new ReplayFrame
        {
            DeltaTime = deltaTime,
            Input = input.Frame,
            ScreenWidth = _runtime.ScreenWidth,
            ScreenHeight = _runtime.ScreenHeight,
        };
        Span<byte> free = _frames.Free;
        if (free.Length >= FrameCodec.MaxFrameBytes)
        {
            _frames.Advance(_codec.Encode(frame, free));
        }
        else
        {
            // The block ends within this frame's reach: packed aside, then split across the two blocks.
            Span<byte> packed = stackalloc byte[FrameCodec.MaxFrameBytes];
            _frames.Write(packed[.._codec.Encode(frame, packed)]);
        }
        _frameCount++;
    }

    internal void EndFrame()
    {
        Transform? subject = Subject;
        if (subject == null)
        {
            FinishRunIfEnded(_lastPosition);
            return;
        }
        Vector3 p3 = subject.Position;
        var position = new Vector2(p3.X, p3.Y);
        int second = (int)_runtime.NowPrecise;
        if (second > _lastCheckpointSecond)
        {
            _lastCheckpointSecond = second;
            _checkpoints.Add(new Checkpoint(_runtime.FrameCount, position));
        }
        if (_runOn)
        {
            Track(position);
        }
        FinishRunIfEnded(position);
    }

    // The track's points fall at whole steps of run time; a frame that passes one gives it by a straight line
    // from the frame before.
    private void Track(Vector2 position)
    {
        float runTime = (float)(_runtime.NowPrecise - _runStartTime);
        if (_trackCount == 0)
        {
            AddTrackPoint(position);
        }
        else
        {
            float span = runTime - _lastRunTime;
            while (_trackCount * GhostTrack.Step <= runTime)
            {
                float t = span > 0f ? (_trackCount * GhostTrack.Step - _lastRunTime) / span : 1f;
                AddTrackPoint(Vector2.Lerp(_lastPosition, position, Math.Clamp(t, 0f, 1f)));
            }
        }
        _lastRunTime = runTime;
        _lastPosition = position;
    }

    private void AddTrackPoint(Vector2 point)
    {
        if (_trackCount == _track.Length)
        {
            Array.Resize(ref _track, _track.Length * 2);
        }
        _track[_trackCount++] = point;
    }

    private void FinishRunIfEnded(Vector2 position)
    {
        if (!_endPending)
        {
            return;
        }
        _endPending = false;
        _runOn = false;
        LastRunEndFrame = _runtime.FrameCount;
        LastRunScore = _pendingScore;
        if (Identity is null || _frames is null)
        {
            return;
        }
        if (_trackCount == 0)
        {
            AddTrackPoint(position);
        }
        _lastReplay = null;
        _save.Begin(Identity, Folder, _runtime.Seed, _screenWidth, _screenHeight, LastRunScore, _lastRunTime, _frameCount,
            _runStartFrame, _frames.Written, _checkpoints, _track.AsSpan(0, _trackCount));
    }
}
