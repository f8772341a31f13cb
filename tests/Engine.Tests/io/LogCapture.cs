namespace Engine.Tests.IO;

/// <summary>
/// Collects the log lines that contain a marker (such as a test's own folder), so tests running in
/// parallel each see only their own lines.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        Log.LineWritten += OnLine;
    }

    public string[] Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public void Dispose() => Log.LineWritten -= OnLine;

    private void OnLine(string line)
    {
        if (!line.Contains(_marker, StringComparison.Ordinal))
        {
            return;
        }
        lock (_gate)
        {
            _lines.Add(line);
        }
    }
}
