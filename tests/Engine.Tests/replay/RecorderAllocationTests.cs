/*
 * Records a moving ball for 100 warm-up frames and then 3000 measured ones, which must allocate
 * nothing on the calling thread. A local function changes the scripted input, screen width and
 * ball position before each tick, so the recorder keeps meeting new values.
 */
using System.Numerics;

namespace Engine.Tests.Replays;

/// <summary>Recording runs every frame, so once its buffers are made it must allocate nothing.</summary>
public class RecorderAllocationTests
{
    [Fact]
    public void RecordingFramesCheckpointsAndATrackAllocatesNothingPerFrame()
    {
        using var rt = new TestRuntime();
        var ball = SceneObject.CreateIn(rt.Runtime.Scenes.ActiveScene, "Ball");
        rt.Runtime.Recorder.Start(new ReplayIdentity("test", new byte[ReplayFile.ContentHashLength], "Test"), folder: null);
        rt.Runtime.Recorder.Subject = ball.Transform;
        rt.Runtime.Recorder.RunStarted();
        int frame = 0;
        void Step()
        {
            frame++;
            // Everything a frame can change: its length, the pointer, the keys, the stick and the screen.
            rt.Input.Held = frame % 7 < 4;
            rt.Input.Position = new Vector2(frame * 0.37f, 300f + frame % 50);
            rt.Input.Keys = frame % 11 == 0 ? InputKey.Up : InputKey.None;
            rt.Input.StickY = (frame % 13) / 13f;
            // The width drops for a single frame at 500, 1000 and so on, so each drop falls in the
            // measured stretch.
            rt.Runtime.ScreenWidth = frame % 500 == 0 ? 1000 : 1280;
            ball.Transform.Position = new Vector3(frame * 0.2f, MathF.Sin(frame * 0.1f), 0f);
            rt.Runtime.Tick(frame % 3 == 0 ? 0.0171f : 1f / 60f);
        }
        // Buffers and other first-use costs are paid here, before the allocation counter is read.
        for (int i = 0; i < 100; i++)
        {
            Step();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 100 warm-up frames plus 3000 measured ones. The checkpoint count shows that checkpoints
        // were laid as well as frames.
        Assert.Equal(3100, rt.Runtime.Recorder.FrameCount);
        Assert.True(rt.Runtime.Recorder.Checkpoints.Length >= 50);
    }
}
