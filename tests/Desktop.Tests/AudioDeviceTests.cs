/*
 * Runs a window for 120 frames with a click played in each, gathering log lines meanwhile, and
 * accepts either a mixer seen in some frame or a single line reporting no audio device, but not
 * both.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

public sealed class AudioDeviceTests
{
    [DisplayFact]
    public void The_window_runs_with_or_without_an_audio_device_and_says_in_one_line_when_it_has_none()
    {
        using var world = TestWorld.Build(scene => TestWorld.AddCamera(scene, new Vector3(0f, 0f, -10f), new Engine.Color(0f, 0f, 0f)));
        var lines = new List<string>();
        void Keep(string line)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
        Log.LineWritten += Keep;
        bool attached = false;
        int code;
        try
        {
            code = world.RunWindow(120, frame =>
            {
                attached |= world.Runtime.Audio.Mixer is not null;
                world.Runtime.Audio.Play(SoundEffect.Click);
            });
        }
        finally
        {
            Log.LineWritten -= Keep;
        }

        Assert.Equal(0, code);
        Assert.Equal(120, world.Runtime.FrameCount);
        // The mixer is gone once the run has ended, so its presence has to be recorded during the
        // frames.
        Assert.Null(world.Runtime.Audio.Mixer);
        string[] missing = lines.Where(l => l.Contains("No audio device", StringComparison.Ordinal)).ToArray();
        // Either the sound came on within the first two seconds, or the one line said there is no device.
        Assert.True(attached != (missing.Length == 1), $"sound attached: {attached}; lines about a missing device: {missing.Length}");
        // A mixer together with two such lines would pass the check above, since 2 is not 1.
        Assert.True(missing.Length <= 1);
    }
}
