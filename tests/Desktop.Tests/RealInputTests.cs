using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The window under real X input from xdotool: quick taps, keys, and the pause on losing the focus.</summary>
public sealed class RealInputTests
{
    private static readonly Color Background = new(0.2f, 0.3f, 0.4f);

    [XInputFact]
    public void Every_quick_click_and_key_tap_between_two_frames_counts_as_one_press_held_for_one_frame()
    {
        using var world = TestWorld.Build(scene =>
        {
            TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), Background);
            SceneObject.CreateIn(scene, "Probe").AddComponent<PressProbe>();
        });
        string title = UniqueTitle();
        int[] clickFrames = [20, 35, 50, 65, 80, 95, 110, 125, 140, 155];
        int[] keyFrames = [170, 185, 200];
        int code = DesktopHost.Run(world.Runtime, new WindowOptions
        {
            Title = title,
            Frames = 215,
            FixedFrameTime = TestWorld.FrameTime,
            AfterFrame = frame =>
            {
                if (frame == 5)
                {
                    XInput.FocusAndPoint(XInput.Window(title), 200, 200);
                }
                if (clickFrames.Contains(frame))
                {
                    XInput.Run("click", "1");
                }
                if (keyFrames.Contains(frame))
                {
                    XInput.Run("key", "space");
                }
            },
        });

        PressProbe probe = world.Find("Probe").GetComponent<PressProbe>()!;
        Assert.Equal(0, code);
        Assert.Equal(clickFrames.Select(f => f + 1), probe.MouseDownFrames);
        Assert.Equal(keyFrames.Select(f => f + 1), probe.SpaceDownFrames);
        // Each one held for the one frame after it, by the mouse or by Space.
        Assert.Equal(clickFrames.Length + keyFrames.Length, probe.HeldFrames);
    }

    private static string UniqueTitle() => "Duneglide input test " + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Notes the frames the pointer went down on, by the mouse and by Space, and counts the frames it is held.</summary>
    public sealed class PressProbe : Component
    {
        public List<int> MouseDownFrames { get; } = new();

        public List<int> SpaceDownFrames { get; } = new();

        public int HeldFrames { get; private set; }

        protected override void OnFrame()
        {
            if (Input.PointerDown && !Input.PointerHeldByKeys)
            {
                MouseDownFrames.Add(Time.FrameCount);
            }
            if (Input.GetKeyDown(InputKey.Space))
            {
                SpaceDownFrames.Add(Time.FrameCount);
            }
            if (Input.PointerHeld)
            {
                HeldFrames++;
            }
        }
    }
}
