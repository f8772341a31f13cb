using Engine;

namespace Vantrel.Tests;

/// <summary>A fresh runtime on a throw-away data folder, with the log lines written meanwhile; removed when the test ends.</summary>
public sealed class EngineFixture : IDisposable
{
    private readonly List<string> _logLines = new();

    public EngineFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "vantrel-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataFolder = DataFolder, Seed = 1 });
        Log.LineWritten += _logLines.Add;
    }

    public Runtime Runtime { get; }

    public string DataFolder { get; }

    /// <summary>Log lines written since the fixture was made.</summary>
    public IReadOnlyList<string> LogLines => _logLines;

    public int CountLogLinesContaining(string text)
    {
        int count = 0;
        foreach (string line in _logLines)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Tick(dt);
        }
    }

    public void Dispose()
    {
        Log.LineWritten -= _logLines.Add;
        Runtime.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
