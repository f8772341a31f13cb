/*
 * Checks that the static SettingsStore works on the settings file in the running runtime's data
 * folder, by reading that file back through a separate SettingsFile.
 */
namespace Engine.Tests.IO;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TestRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void TheStoreReachesTheRuntimesSettingsFile()
    {
        string path = Path.Combine(_runtime.DataFolder, DataFolder.SettingsFileName);
        SettingsStore.SetInt("_highScore", 12);
        SettingsStore.SetInt("_lastScore", 4);
        SettingsStore.DeleteKey("_lastScore");

        Assert.Equal(12, SettingsStore.GetInt("_highScore", 0));
        Assert.False(SettingsStore.HasKey("_lastScore"));
        // Setting and deleting act in memory, so the file appears only with Save.
        Assert.False(File.Exists(path));

        SettingsStore.Save();

        Assert.Equal(12, new SettingsFile(path).GetInt("_highScore", 0));

        SettingsStore.DeleteAll();
        SettingsStore.Save();

        Assert.False(new SettingsFile(path).HasKey("_highScore"));
    }
}
