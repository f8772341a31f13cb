namespace Engine;

/// <summary>Plays one clip at a time on one object: keeps its time and writes its pose.</summary>
internal sealed class ClipPlayer
{
    private ClipBinding? _binding;
    private float _time;
    private bool _finished;

    public AnimationClip? Clip => _binding?.Clip;

    /// <summary>True from the start until a non-looping clip has written its last pose.</summary>
    public bool IsPlaying => _binding is not null && !_finished;

    /// <summary>How far through the clip (0..1); for a looping clip, through the current loop.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_binding is null)
            {
                return 0f;
            }
            float length = _binding.Clip.Length;
            if (length <= 0f)
            {
                return 1f;
            }
            return _binding.Clip.Loop ? _time % length / length : Math.Min(1f, _time / length);
        }
    }

    /// <summary>Starts a clip from its beginning and writes its first pose at once.</summary>
    public void Start(ClipBinding binding)
    {
        _binding = binding;
        _time = 0f;
        _finished = false;
        binding.CaptureStartPose();
        binding.Apply(0f);
    }

    public void Stop()
    {
        _binding = null;
        _finished = false;
    }

    public void Advance(float seconds)
    {
        if (_binding is null || _finished)
        {
            return;
        }
        AnimationClip clip = _binding.Clip;
        float length = clip.Length;
        _time += seconds;
        if (clip.Loop && length > 0f)
        {
            _binding.Apply(_time % length);
            return;
        }
        if (_time >= length)
        {
            _time = length;
            _finished = true;
        }
        _binding.Apply(_time);
    }
}
