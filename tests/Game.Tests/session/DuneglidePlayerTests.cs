/*
 * Checks how DuneglidePlayer keeps scores and counters in memory on top of SettingsStore.
 * CurrentPlayer reads the store once, so a test writes its starting values after building the
 * harness and before that call. Changes stay in memory until Save writes them out.
 */
namespace Game.Tests.Session;

/// <summary>The stored progress record.</summary>
public class DuneglidePlayerTests
{
    [Fact]
    public void AFreshInstallReadsZeroesAndScoresFollowTheRecordRules()
    {
        using var h = new GameHarness();
        var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();
        Assert.Equal((0, 0, 0, 0), (player.HighScore, player.LastScore, player.SessionCounter, player.LevelCounter));

        player.SetScore(7);
        // The lower score replaces the last score alone; the 9 that follows replaces both.
        player.SetScore(5);
        Assert.Equal((7, 5), (player.HighScore, player.LastScore));
        player.SetScore(9);
        Assert.Equal((9, 9), (player.HighScore, player.LastScore));
    }

    [Fact]
    public void TheStoreIsReadOnceAndEverySaveWritesAllFourEntries()
    {
        using var h = new GameHarness();
        SettingsStore.SetInt("_highScore", 30);
        SettingsStore.SetInt("_levelCounter", 4);
        var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();
        // Written after the record was read, so 99 must neither show in HighScore nor survive the
        // save.
        SettingsStore.SetInt("_highScore", 99);

        Assert.Same(player, DuneglidePlayer.CurrentPlayer());
        Assert.Equal(30, player.HighScore);

        player.SetScore(12);
        player.IncreaseSessionCounter();
        player.Save();
        // Comes after Save, so the file must keep 4 while memory holds 5.
        player.IncreaseLevelCounter();

        // Opens the file afresh, which proves that the values reached the disk.
        var saved = new SettingsFile(Path.Combine(h.DataFolder, DataFolder.SettingsFileName));
        Assert.Equal((12, 30, 1, 4), (saved.GetInt("_lastScore"), saved.GetInt("_highScore"), saved.GetInt("_sessionCounter"), saved.GetInt("_levelCounter")));
        Assert.Equal(5, player.LevelCounter);
    }

    [Fact]
    public void CountersAtTheirTopStayThereInsteadOfTurningNegative()
    {
        using var h = new GameHarness();
        // One below the top: the first increase reaches int.MaxValue, and the second would wrap to
        // a negative number if it were a plain addition.
        SettingsStore.SetInt("_sessionCounter", int.MaxValue - 1);
        SettingsStore.SetInt("_levelCounter", int.MaxValue);
        var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();

        player.IncreaseSessionCounter();
        player.IncreaseSessionCounter();
        player.IncreaseLevelCounter();

        Assert.Equal((int.MaxValue, int.MaxValue), (player.SessionCounter, player.LevelCounter));
    }

    [Fact]
    public void ResetDeletesEveryEntryButKeepsTheValuesInMemory()
    {
        using var h = new GameHarness();
        SettingsStore.SetInt("_highScore", 8);
        // A key outside the record shows that Reset empties the whole store.
        SettingsStore.SetInt("someone_elses_key", 3);
        var player = (DuneglidePlayer)DuneglidePlayer.CurrentPlayer();

        player.Reset();

        Assert.False(SettingsStore.HasKey("_highScore"));
        Assert.False(SettingsStore.HasKey("someone_elses_key"));
        Assert.Equal(8, player.HighScore);
    }
}
