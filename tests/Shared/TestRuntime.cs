using Engine;

namespace Duneglide.Testing;

/// <summary>
/// A fresh runtime on a throw-away data folder (or a given one, which is kept), with scripted input and frames
/// of a fixed time; removed when the test ends. The game tests' harness and the window tests' world build on it.
/// </summary>
public class TestRuntime : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly bool _ownsDataFolder;
    private readonly List<string>? _logLines;

    /// <param name="dataFolder">An existing data folder to reuse (a second launch); a new temporary one when null.</param>
    /// <param name="keepLog">Keeps the log lines written while the runtime lives (<see cref="LogLines"/>); off by default,
    /// since a listener makes every line a string and so changes what a frame allocates.</param>
    /// <param name="platform">The platform the runtime reports; the one it runs on when null.</param>
    public TestRuntime(int seed = 1, string? dataFolder = null, int screenWidth = 1280, int screenHeight = 720, bool isDebugBuild = false,
        RuntimePlatform? platform = null, bool keepLog = false)
    {
        _ownsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "duneglide-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = DataFolder,
            Seed = seed,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            IsDebugBuild = isDebugBuild,
            Platform = platform ?? new RuntimeOptions().Platform,
        });
        Input = (ScriptedInput)Runtime.Input.Source;
        if (keepLog)
        {
            _logLines = new List<string>();
            Log.LineWritten += _logLines.Add;
        }
    }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public string DataFolder { get; }

    /// <summary>Log lines written since the runtime was made; only with keepLog.</summary>
    public IReadOnlyList<string> LogLines => _logLines ?? throw new InvalidOperationException("Make the test runtime with keepLog: true to read its log lines.");

    public int CountLogLinesContaining(string text)
    {
        int count = 0;
        foreach (string line in LogLines)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int count, float dt = FrameTime)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Tick(dt);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Runtime.Tick(FrameTime);
            if (condition())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames.");
    }

    public void Dispose()
    {
        BeforeRuntimeDisposed();
        if (_logLines is not null)
        {
            Log.LineWritten -= _logLines.Add;
        }
        Runtime.Dispose();
        if (_ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>What a harness puts back before its runtime goes.</summary>
    protected virtual void BeforeRuntimeDisposed()
    {
    }
}
