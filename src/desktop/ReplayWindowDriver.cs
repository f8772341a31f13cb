using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Plays a replay in the window at its recorded pace: Space pauses, Right steps one frame while paused or
/// else doubles the speed (×1, ×2, ×4, then back to ×1). After the run's last frame it plays two seconds
/// more, so the end is seen, and then finishes. A small label in the corner (and the title) shows the speed.
/// </summary>
public sealed class ReplayWindowDriver : IFrameDriver
{
    private const float TailSeconds = 2f;
    private const int MaxFramesPerAdvance = 64;
    private const int PausedLabel = 0;

    // Made once: index 0 is paused, 1, 2 and 4 the speeds.
    private static readonly string[] Labels = ["Replay  paused", "Replay  ×1", "Replay  ×2", "", "Replay  ×4"];
    private static readonly string[] Titles = ["Duneglide: replay (paused)", "Duneglide: replay ×1", "Duneglide: replay ×2", "", "Duneglide: replay ×4"];
    private static readonly MenuText[] LabelTexts = Array.ConvertAll(Labels, text => new MenuText(text));
    private static readonly MenuText PlayingKeys = new("Space pauses · Right speeds up");
    private static readonly MenuText PausedKeys = new("Space plays · Right steps one frame");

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

    /// <summary>What the corner label says: "Replay  ×2" or "Replay  paused".</summary>
    public string Label => Labels[LabelIndex];

    private int LabelIndex => _paused ? PausedLabel : _speed;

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

    /// <summary>Draws the label and the keys in the bottom left corner, over the game's picture.</summary>
    internal void DrawLabel(FontFace face, int width, int height)
    {
        float scale = MenuStyle.Scale(width, height);
        float size = MenuStyle.ItemSize * scale;
        float hint = Math.Max(MenuStyle.SmallestHint, MenuStyle.HintSize * scale);
        float margin = 14f * scale;
        int index = LabelIndex;
        MenuText label = LabelTexts[index];
        MenuText keys = _paused ? PausedKeys : PlayingKeys;
        float keysY = height - margin - hint;
        float labelY = keysY - size * 1.1f;
        Vector2 measured = label.Measure(face, size);
        Vector2 keysMeasured = keys.Measure(face, hint);
        float w = Math.Max(measured.X, keysMeasured.X) + 2f * margin;
        Raylib.DrawRectangleRec(new Rectangle(margin * 0.5f, labelY - margin * 0.5f, w, height - labelY), MenuStyle.Dim);
        label.Draw(face, new Vector2(margin * 1.5f, labelY), size, MenuStyle.Text);
        keys.Draw(face, new Vector2(margin * 1.5f, keysY), hint, MenuStyle.Hint);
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

    private void ShowTitle()
    {
        if (Raylib.IsWindowReady())
        {
            Raylib.SetWindowTitle(Titles[LabelIndex]);
        }
    }
}
