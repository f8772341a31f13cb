using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Plays a replay in the window at its recorded pace: Space pauses, Right steps one frame while paused or
/// else doubles the speed (×1, ×2, ×4, then back to ×1). After the run's last frame it plays two seconds
/// more, so the end is seen, and then finishes. The title shows the speed.
/// </summary>
public sealed class ReplayWindowDriver : IFrameDriver
{
    private const float TailSeconds = 2f;
    private const int MaxFramesPerAdvance = 64;

    private readonly ReplayPlayer _player;
    private double _due;
    private float _tail;
    private int _speed = 1;
    private bool _paused;

    public ReplayWindowDriver(ReplayPlayer player)
    {
        _player = player;
    }

    public bool Finished => _tail >= TailSeconds;

    public int Speed => _speed;

    public bool Paused => _paused;

    public void Advance(float wallSeconds, InputKey pressed)
    {
        HandleKeys(pressed);
        if (_paused)
        {
            return;
        }
        _due += wallSeconds * _speed;
        for (int n = 0; n < MaxFramesPerAdvance && _due >= _player.NextDeltaTime && !Finished; n++)
        {
            _due -= _player.NextDeltaTime;
            Play();
        }
        if (_due > _player.NextDeltaTime)
        {
            // Too far behind (a slow machine at ×4): drop the debt rather than run ever longer frames.
            _due = 0;
        }
    }

    private void Play()
    {
        bool tail = _player.Finished;
        float dt = _player.NextDeltaTime;
        _player.Step();
        if (tail)
        {
            _tail += dt;
        }
    }

    private void HandleKeys(InputKey pressed)
    {
        if ((pressed & InputKey.Space) != 0)
        {
            _paused = !_paused;
            ShowTitle();
        }
        if ((pressed & InputKey.Right) != 0)
        {
            if (_paused)
            {
                Play();
            }
            else
            {
                _speed = _speed >= 4 ? 1 : _speed * 2;
                ShowTitle();
            }
        }
    }

    private void ShowTitle() => Raylib.SetWindowTitle(_paused ? "Duneglide: replay (paused)" : $"Duneglide: replay ×{_speed}");
}
