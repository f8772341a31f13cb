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
    private const string InfoLevel = "INFO";

    // Threads other than the main one may log (an unhandled exception, a test runner), and two
    // interleaved writes would tear a line.
    private static readonly Lock Gate = new();
    private static char[] _line = new char[256];
    private static StreamWriter? _file;
    private static bool _echoToStderr = true;
    private static bool _echoInfo = true;

    /// <summary>Raised with each line after it is written; tests observe the log through it.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Full path of the open log file, or null when lines go to stderr only.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Sends later lines to <paramref name="logFilePath"/> (appended; null for none) and, when
    /// <paramref name="echoToStderr"/>, to stderr: every line, or with <paramref name="echoInfo"/> false only
    /// warnings and errors. A file that cannot be opened is reported once and every line goes on to stderr.
    /// </summary>
    public static void Configure(string? logFilePath, bool echoToStderr = true, bool echoInfo = true)
    {
        string? failure = null;
        lock (Gate)
        {
            CloseFile();
            _echoToStderr = echoToStderr;
            _echoInfo = echoInfo || logFilePath is null;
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
                    _echoInfo = true;
                    failure = $"The log file \"{logFilePath}\" cannot be opened ({e.Message}); logging to stderr only.";
                }
            }
        }
        if (failure is not null)
        {
            Warning(failure);
        }
    }

    /// <summary>Closes the log file; later lines, information too, go to stderr only, if echoed.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            CloseFile();
            _echoInfo = true;
        }
    }

    /// <summary>Logs an information-level line.</summary>
    public static void Info(string message) => Write(InfoLevel, message);

    /// <summary>Logs an information-level line built in place, without a string of its own.</summary>
    public static void Info(ref LogMessage message) => Write(InfoLevel, ref message);

    /// <summary>Logs a warning: something went wrong and the engine carried on.</summary>
    public static void Warning(string message) => Write("WARN", message);

    /// <summary>Logs a warning built in place.</summary>
    public static void Warning(ref LogMessage message) => Write("WARN", ref message);

    /// <summary>Logs an error: something the player will notice failed.</summary>
    public static void Error(string message) => Write("ERROR", message);

    /// <summary>Logs an error built in place.</summary>
    public static void Error(ref LogMessage message) => Write("ERROR", ref message);

    private static void Write(string level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Write(level, message.AsSpan());
    }

    private static void Write(string level, ref LogMessage message)
    {
        try
        {
            Write(level, message.Text);
        }
        finally
        {
            message.Release();
        }
    }

    private static void Write(string level, ReadOnlySpan<char> message)
    {
        string? failure = null;
        string? line = null;
        var lineWritten = LineWritten;
        lock (Gate)
        {
            int length = TimestampLength + 1 + level.Length + 1 + message.Length;
            if (_line.Length < length)
            {
                _line = new char[Math.Max(length, _line.Length * 2)];
            }
            FillLine(_line, level, message, DateTime.UtcNow);
            ReadOnlySpan<char> text = _line.AsSpan(0, length);
            if (lineWritten is not null)
            {
                // Only those who listen get a string of the line.
                line = new string(text);
            }
            if (_echoToStderr && (_echoInfo || !ReferenceEquals(level, InfoLevel)))
            {
                Console.Error.WriteLine(text);
            }
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(text);
                    _file.Flush();
                }
                catch (IOException e)
                {
                    failure = $"The log file \"{FilePath}\" cannot be written ({e.Message}); logging to stderr only.";
                    CloseFile();
                    _echoToStderr = true;
                    _echoInfo = true;
                }
            }
        }
        if (line is not null)
        {
            lineWritten!.Invoke(line);
        }
        if (failure is not null)
        {
            Warning(failure);
        }
    }

    /// <summary>Builds "timestamp LEVEL message".</summary>
    internal static string FormatLine(string level, string message, DateTime utcNow)
    {
        var line = new char[TimestampLength + 1 + level.Length + 1 + message.Length];
        FillLine(line, level, message, utcNow);
        return new string(line);
    }

    private static void FillLine(Span<char> span, string level, ReadOnlySpan<char> message, DateTime utcNow)
    {
        utcNow.TryFormat(span, out var written, TimestampFormat, System.Globalization.CultureInfo.InvariantCulture);
        span[written++] = ' ';
        level.CopyTo(span[written..]);
        written += level.Length;
        span[written++] = ' ';
        message.CopyTo(span[written..]);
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
