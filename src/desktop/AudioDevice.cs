using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The speakers: the window library's audio device with one stream that the game's mixer fills from the
/// audio thread. Without a device (a machine with no sound card, a virtual display) the game logs one line
/// and plays silently.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private const int StreamBufferFrames = 512;

    // The stream's callback carries no pointer of its own, so the one playing mixer is reached from here.
    private static AudioMixer? PlayingMixer;

    // Whether the device opened; the sounds are made once it has.
    private readonly Task<bool> _opening;
    private Task<SoundBank>? _sounds;
    private Runtime? _runtime;
    private AudioMixer? _mixer;
    private AudioStream _stream;
    private bool _started;
    private bool _streaming;
    private bool _closed;

    private AudioDevice()
    {
        _opening = Task.Run(OpenDevice);
    }

    /// <summary>
    /// Starts opening the device and then making the game's sounds on another thread; without a device it
    /// logs why and the game plays silently. Opening it takes a good part of the wait for the first frame
    /// and needs nothing of the window.
    /// </summary>
    public static AudioDevice OpenInBackground() => new();

    private bool OpenDevice()
    {
        AlsaErrors.Silence();
        // The library's own warning would repeat the line below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device could be opened; the game plays without sound.");
            return false;
        }
        _sounds = Task.Run(SoundBank.Synthesize);
        return true;
    }

    /// <summary>
    /// Once the sounds are made, plays the runtime's sound on the device; called every frame, it does nothing
    /// before then or after. The game starts at once and its first moments are silent rather than held up.
    /// </summary>
    public void StartWhenReady(Runtime runtime)
    {
        if (_started || !_opening.IsCompleted || (_sounds is { IsCompleted: false }))
        {
            return;
        }
        _started = true;
        if (!_opening.GetAwaiter().GetResult())
        {
            return;
        }
        var mixer = new AudioMixer(_sounds!.GetAwaiter().GetResult(), runtime.Audio.Volumes);
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        AudioStream stream = Raylib.LoadAudioStream(AudioFormat.SampleRate, 32, AudioFormat.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Info("The audio device would not take a stream; the game plays without sound.");
            return;
        }
        _runtime = runtime;
        _mixer = mixer;
        _stream = stream;
        _streaming = true;
        runtime.Audio.Attach(mixer, clockedByGame: false);
        PlayingMixer = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        if (!_opening.GetAwaiter().GetResult())
        {
            return;
        }
        if (_runtime is not null && _runtime.Audio.Mixer == _mixer)
        {
            _runtime.Audio.Detach();
        }
        if (_streaming)
        {
            Raylib.StopAudioStream(_stream);
            PlayingMixer = null;
            Raylib.UnloadAudioStream(_stream);
            _stream = default;
        }
        Raylib.CloseAudioDevice();
    }

    // Runs on the device's thread whenever the stream wants more; it must never throw into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var destination = new Span<float>(buffer, checked((int)frames * AudioFormat.Channels));
        AudioMixer? mixer = PlayingMixer;
        if (mixer is null)
        {
            destination.Clear();
            return;
        }
        try
        {
            mixer.Render(destination);
        }
        catch (Exception e)
        {
            PlayingMixer = null;
            destination.Clear();
            Log.Warning($"The sound stopped: {e.Message}");
        }
    }
}
