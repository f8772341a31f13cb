/*
 * Checks the first volumes and that mute outlives a runtime. Three runtimes open the same data
 * folder in turn, each disposed before the next is made, so what a later one knows comes from the
 * folder. Mute is switched on, found on, switched off and found off.
 */
namespace Engine.Tests.Audio;

public sealed class AudioSettingsTests
{
    [Fact]
    public void Volumes_start_at_80_80_60_percent_and_mute_is_kept_for_the_next_launch()
    {
        using var folder = new IO.TempFolder();
        using (var first = new Runtime(new RuntimeOptions { DataFolder = folder.Path }))
        {
            Assert.Equal(new AudioVolumes(0.8f, 0.8f, 0.6f, false), first.Audio.Volumes);
            first.Audio.ToggleMute();
            Assert.True(first.Audio.Volumes.Muted);
        }

        using (var second = new Runtime(new RuntimeOptions { DataFolder = folder.Path }))
        {
            Assert.Equal(new AudioVolumes(0.8f, 0.8f, 0.6f, true), second.Audio.Volumes);
            second.Audio.ToggleMute();
        }

        using var third = new Runtime(new RuntimeOptions { DataFolder = folder.Path });
        Assert.False(third.Audio.Volumes.Muted);
    }
}
