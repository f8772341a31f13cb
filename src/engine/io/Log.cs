using System.Text;

namespace Engine;

/// <summary>
/// The engine's log: timestamped lines to stderr and, once configured, appended to a log file,
/// flushed line by line so a crash loses nothing already logged.
/// </summary>
public static class Log
{
    private const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private const int TimestampLength = 24;

    // Threads other than the main one may log (an unhandled exception, a test runner), and two
    // interleaved writes would tear a line.
    private static readonly Lock Gate = new();
    private static StreamWriter? _file;
    private static bool _echoToStderr = true;

    /// <summary>Raised with each line after it is written; tests observe the log through it.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Full path of the open log file, or null when lines go to stderr only.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Sends later lines to <paramref name="logFilePath"/> (appended; null for none) and, when
    /// <paramref name="echoToStderr"/>, to stderr. A file that cannot be opened is reported once and
    /// logging goes on to stderr.
    /// </summary>
    public static void Configure(string? logFilePath, bool echoToStderr = true)
    {
        string? failure = null;
        lock (Gate)
        {
            CloseFile();
            _echoToStderr = echoToStderr;
            if (logFilePath is not null)
            {
                try
                {
                    var stream = new FileStream(logFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                    _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
                    FilePath = stream.Name;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    _echoToStderr = true;
                    failure = $"The log file \"{logFilePath}\" cannot be opened ({e.Message}); logging to stderr only.";
                }
            }
        }
        if (failure is not null)
        {
            Warning(failure);
        }
    }

    /// <summary>Closes the log file; later lines go to stderr only, if echoed.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            CloseFile();
        }
    }

    /// <summary>Logs an information-level line.</summary>
    public static void Info(string message) => Write("INFO", message);

    /// <summary>Logs a warning: something went wrong and the engine carried on.</summary>
    public static void Warning(string message) => Write("WARN", message);

    /// <summary>Logs an error: something the player will notice failed.</summary>
    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var line = FormatLine(level, message, DateTime.UtcNow);
        string? failure = null;
        lock (Gate)
        {
            if (_echoToStderr)
            {
                Console.Error.WriteLine(line);
            }
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(line);
                    _file.Flush();
                }
                catch (IOException e)
                {
                    failure = $"The log file \"{FilePath}\" cannot be written ({e.Message}); logging to stderr only.";
                    CloseFile();
                    _echoToStderr = true;
                }
            }
        }
        LineWritten?.Invoke(line);
        if (failure is not null)
        {
            Warning(failure);
        }
    }

    /// <summary>Builds "timestamp LEVEL message" as the one allocation of a log call.</summary>
    internal static string FormatLine(string level, string message, DateTime utcNow)
    {
        var length = TimestampLength + 1 + level.Length + 1 + message.Length;
        return string.Create(length, (level, message, utcNow), static (span, state) =>
        {
            state.utcNow.TryFormat(span, out var written, TimestampFormat);
            span[written++] = ' ';
            state.level.CopyTo(span[written..]);
            written += state.level.Length;
            span[written++] = ' ';
            state.message.CopyTo(span[written..]);
        });
    }

    private static void CloseFile()
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Every line was flushed when written, so a failing close has nothing left to lose.
        }
        _file = null;
        FilePath = null;
    }
}
