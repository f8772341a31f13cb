/*
 * Checks that volumes follow the player options and are kept along with mute. Three runtimes share
 * one data folder and are disposed in turn, so the later ones start from what was saved.
 */
namespace Engine.Tests.Audio;

public sealed class AudioVolumeTests
{
    [Fact]
    public void Volumes_come_from_the_player_options_and_mute_is_kept_for_the_next_launch()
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
            // A volume set in the options (by the options screen) reaches the sound at the next frame.
            second.PlayerOptions.MusicVolume = 0.25f;
            // The tick carries the option over to the sound; the volumes are read after it.
            second.Tick(1f / 60f);
            Assert.Equal(0.25f, second.Audio.Volumes.Music);
            second.Audio.ToggleMute();
        }

        using var third = new Runtime(new RuntimeOptions { DataFolder = folder.Path });
        // Both changes of the second run are kept: music at 0.25 and mute off.
        Assert.Equal(new AudioVolumes(0.8f, 0.8f, 0.25f, false), third.Audio.Volumes);
    }
}
