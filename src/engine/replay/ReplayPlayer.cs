using System.Numerics;

namespace Engine;

/// <summary>
/// Plays a replay into a fresh runtime, one frame per <see cref="Step"/>: each recorded frame's screen size
/// and input, then the frame itself with its recorded length. Past the last recorded frame it plays idle
/// frames (nothing held) so the end of the run can be watched. Compares the runtime's checkpoints with the
/// recorded ones as they come and keeps the first that differs.
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly Runtime _runtime;
    private ReplayFrameReader _frames;
    private ReplayFrame _current;
    private ReplayFrame _next;
    private int _checked;
    private double _runStartTime;

    /// <param name="runtime">A runtime that has run no frame yet, seeded with the replay's seed, with its scene loaded.</param>
    public ReplayPlayer(Runtime runtime, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(replay);
        if (runtime.FrameCount > 0)
        {
            throw new InvalidOperationException("A replay plays from a runtime's first frame.");
        }
        if (runtime.Seed != replay.Seed)
        {
            throw new InvalidOperationException($"The runtime's seed {runtime.Seed} is not the replay's {replay.Seed}.");
        }
        _runtime = runtime;
        Replay = replay;
        _frames = replay.ReadFrames();
        _next = new ReplayFrame { DeltaTime = 1f / 60f, ScreenWidth = replay.ScreenWidth, ScreenHeight = replay.ScreenHeight };
        ReadNext();
        runtime.ScreenWidth = replay.ScreenWidth;
        runtime.ScreenHeight = replay.ScreenHeight;
        runtime.Input.Source = this;
    }

    public Replay Replay { get; }

    /// <summary>Frames played so far (recorded and idle).</summary>
    public int Frame { get; private set; }

    /// <summary>All recorded frames have been played.</summary>
    public bool Finished => Frame >= Replay.FrameCount;

    /// <summary>The recorded run has started (its first frame has been played).</summary>
    public bool InRun => Frame >= Replay.RunStartFrame;

    /// <summary>Engine seconds since the run's first frame was played (0 until it has been), as the run counts its length.</summary>
    public double RunTime => InRun ? _runtime.NowPrecise - _runStartTime : 0d;

    /// <summary>The first checkpoint whose frame or position differs from the recording, if any.</summary>
    public Checkpoint? FirstDifference { get; private set; }

    /// <summary>What the recording had at <see cref="FirstDifference"/>'s place.</summary>
    public Checkpoint? RecordedAtDifference { get; private set; }

    /// <summary>The score of the run that ended in the last recorded frame, or null if none ended there.</summary>
    public int? Score => Finished && _runtime.Recorder.LastRunEndFrame == Replay.FrameCount ? _runtime.Recorder.LastRunScore : null;

    /// <summary>Every recorded frame played, every checkpoint and the score as recorded.</summary>
    public bool Identical => Finished && FirstDifference is null && Score == Replay.Score;

    /// <summary>The screen size of the frame played last (the launch size before the first).</summary>
    public int CurrentScreenWidth => Frame == 0 ? Replay.ScreenWidth : _current.ScreenWidth;

    public int CurrentScreenHeight => Frame == 0 ? Replay.ScreenHeight : _current.ScreenHeight;

    /// <summary>The length of the frame <see cref="Step"/> plays next.</summary>
    public float NextDeltaTime => _next.DeltaTime;

    /// <summary>Plays the next frame: the next recorded one, or an idle one after the last.</summary>
    public void Step()
    {
        _current = _next;
        ReadNext();
        _runtime.ScreenWidth = _current.ScreenWidth;
        _runtime.ScreenHeight = _current.ScreenHeight;
        _runtime.Tick(_current.DeltaTime);
        Frame++;
        if (Frame == Replay.RunStartFrame)
        {
            _runStartTime = _runtime.NowPrecise;
        }
        Compare();
        if (Frame == Replay.FrameCount && FirstDifference is null && Score != Replay.Score)
        {
            // Every checkpoint agreed but the run did not end here with its score: the last frame is where it shows.
            Vector3 at = _runtime.Recorder.Subject == null ? Vector3.Zero : _runtime.Recorder.Subject.Position;
            FirstDifference = new Checkpoint(Frame, new Vector2(at.X, at.Y));
        }
    }

    /// <summary>Plays every recorded frame as fast as it can.</summary>
    public void PlayToEnd()
    {
        while (!Finished)
        {
            Step();
        }
    }

    // Past the last recorded frame the next one is idle: the same length and screen, nothing held.
    private void ReadNext()
    {
        if (!_frames.TryNext(out ReplayFrame next))
        {
            _next.Input = default;
            return;
        }
        _next = next;
    }

    InputFrame IInputSource.Read() => _current.Input;

    private void Compare()
    {
        ReadOnlySpan<Checkpoint> live = _runtime.Recorder.Checkpoints;
        if (Frame > Replay.FrameCount || FirstDifference is not null)
        {
            _checked = live.Length;
            return;
        }
        Checkpoint[] recorded = Replay.Checkpoints;
        for (; _checked < live.Length; _checked++)
        {
            Checkpoint now = live[_checked];
            Checkpoint? then = _checked < recorded.Length ? recorded[_checked] : null;
            if (then is not { } r || r.Frame != now.Frame || !SameBits(r.Position, now.Position))
            {
                FirstDifference = now;
                RecordedAtDifference = then;
                return;
            }
        }
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}
