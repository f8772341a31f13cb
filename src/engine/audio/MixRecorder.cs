namespace Engine;

/// <summary>
/// Records what the speakers would play during a run driven by engine time (the headless host, a replay
/// played without a window) into a WAV file: a mixer attached to the runtime, mixed after each frame up
/// to that frame's engine time. Call <see cref="Capture"/> after every frame; disposing finishes the file.
/// </summary>
public sealed class MixRecorder : IDisposable
{
    private readonly Runtime _runtime;
    private readonly AudioMixer _mixer;
    private readonly WavWriter _writer;
    private readonly float[] _block = new float[AudioMixer.BlockFrames * AudioFormat.Channels];
    private bool _disposed;

    /// <summary>
    /// Opens <paramref name="path"/> for writing and attaches a mixer of <paramref name="bank"/> to the
    /// runtime. Throws the file system's <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the file cannot be written, before anything is attached.
    /// </summary>
    public MixRecorder(Runtime runtime, string path, SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(bank);
        _writer = new WavWriter(path);
        _runtime = runtime;
        _mixer = new AudioMixer(bank, runtime.Audio.Volumes);
        // The recording starts at the engine time it is made at; commands are stamped in engine time.
        _mixer.StartAt(AudioFormat.FrameAt(runtime.NowPrecise));
        runtime.Audio.Attach(_mixer, clockedByGame: true);
    }

    public AudioMixer Mixer => _mixer;

    /// <summary>Frames written to the file so far.</summary>
    public long FramesWritten => _writer.Frames;

    /// <summary>Most frames the file takes; mixing goes on past it, writing does not.</summary>
    public long FrameLimit { get; set; } = long.MaxValue;

    /// <summary>Mixes and writes everything up to the runtime's current engine time.</summary>
    public void Capture() => MixToNow(write: true);

    /// <summary>
    /// Mixes up to the runtime's current engine time and writes none of it: the lead-in of a recording that
    /// starts part-way through, so the sounds and the music's level carry on into it as they were.
    /// </summary>
    public void Skip() => MixToNow(write: false);

    private void MixToNow(bool write)
    {
        long due = AudioFormat.FrameAt(_runtime.NowPrecise);
        while (_mixer.Frame < due)
        {
            int frames = (int)Math.Min(due - _mixer.Frame, AudioMixer.BlockFrames);
            Span<float> block = _block.AsSpan(0, frames * AudioFormat.Channels);
            _mixer.Render(block);
            if (write)
            {
                long room = FrameLimit - _writer.Frames;
                _writer.Write(block[..(int)(Math.Clamp(room, 0, frames) * AudioFormat.Channels)]);
            }
        }
    }

    /// <summary>Detaches the mixer and finishes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_runtime.Audio.Mixer == _mixer)
        {
            _runtime.Audio.Detach();
        }
        _writer.Dispose();
    }
}
