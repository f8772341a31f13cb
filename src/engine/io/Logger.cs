using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// A log: timestamped lines to stderr and, once configured, appended whole to a log file as each is
/// written, so a crash loses nothing already logged. While the file cannot be written (a full disk) lines
/// go to stderr, and every later line tries the file again. A warning or error repeated word for word
/// within a minute is counted instead of written. The launcher makes the process's one and hands it to the
/// runtime; code logs through <see cref="Log"/>, which finds it.
/// </summary>
public sealed class Logger : IDisposable
{
    private const string TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private const int TimestampLength = 24;
    private const string InfoLevel = "INFO";

    // Threads other than the main one may log (an unhandled exception, a test runner), and two
    // interleaved writes would tear a line.
    private readonly Lock _gate = new();
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly TimeSpan RepeatWindow = TimeSpan.FromMinutes(1);
    private const int MaxRepeatsTracked = 64;

    private char[] _line = new char[256];
    private byte[] _bytes = new byte[512];
    private JournalFile? _file;
    private bool _echoToStderr = true;
    private bool _echoInfo = true;
    private bool _fileFailing;
    private int _linesMissed;
    // Keyed by the message's hash and length, so counting a warning allocates nothing.
    private readonly Dictionary<long, Repeat> _repeats = new(MaxRepeatsTracked + 1);

    private struct Repeat
    {
        public DateTime Since;
        public int Suppressed;
    }

    /// <summary>The clock of the timestamps and of the repeat counting; tests set their own.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Raised with each line after it is written; tests observe the log through it.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Full path of the open log file, or null when lines go to stderr only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>
    /// Sends later lines to <paramref name="logFilePath"/> (appended; null for none) and, when
    /// <paramref name="echoToStderr"/>, to stderr: every line, or with <paramref name="echoInfo"/> false only
    /// warnings and errors. A file that cannot be opened is reported once and every line goes on to stderr.
    /// </summary>
    public void Configure(string? logFilePath, bool echoToStderr = true, bool echoInfo = true)
    {
        string? failure = null;
        lock (_gate)
        {
            CloseFile();
            _echoToStderr = echoToStderr;
            _echoInfo = echoInfo || logFilePath is null;
            if (logFilePath is not null)
            {
                try
                {
                    _file = new JournalFile(logFilePath);
                    FilePath = _file.Path;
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

    /// <summary>Closes the log file, as <see cref="Close"/> does.</summary>
    public void Dispose() => Close();

    /// <summary>Closes the log file; later lines, information too, go to stderr only, if echoed.</summary>
    public void Close()
    {
        lock (_gate)
        {
            CloseFile();
            _echoInfo = true;
        }
    }

    /// <summary>Logs an information-level line.</summary>
    public void Info(string message) => Write(InfoLevel, message);

    /// <summary>Logs an information-level line built in place, without a string of its own.</summary>
    public void Info(ref LogMessage message) => Write(InfoLevel, ref message);

    /// <summary>Logs a warning: something went wrong and the engine carried on.</summary>
    public void Warning(string message) => Write("WARN", message);

    /// <summary>Logs a warning built in place.</summary>
    public void Warning(ref LogMessage message) => Write("WARN", ref message);

    /// <summary>Logs an error: something the player will notice failed.</summary>
    public void Error(string message) => Write("ERROR", message);

    /// <summary>Logs an error built in place.</summary>
    public void Error(ref LogMessage message) => Write("ERROR", ref message);

    private void Write(string level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Write(level, message.AsSpan());
    }

    private void Write(string level, ref LogMessage message)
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

    private void Write(string level, ReadOnlySpan<char> message)
    {
        string? fileNews = null;
        string fileNewsLevel = "WARN";
        string? line = null;
        var lineWritten = LineWritten;
        lock (_gate)
        {
            DateTime now = Clock.GetUtcNow().UtcDateTime;
            int repeats = 0;
            if (!ReferenceEquals(level, InfoLevel) && IsRepeat(message, now, out repeats))
            {
                return;
            }
            string suffix = repeats > 0 ? $" (repeated {repeats} times since last written)" : "";
            int length = TimestampLength + 1 + level.Length + 1 + message.Length + suffix.Length;
            if (_line.Length < length)
            {
                _line = new char[Math.Max(length, _line.Length * 2)];
            }
            FillLine(_line, level, message, now);
            suffix.CopyTo(_line.AsSpan(length - suffix.Length));
            ReadOnlySpan<char> text = _line.AsSpan(0, length);
            if (lineWritten is not null)
            {
                // Only those who listen get a string of the line.
                line = new string(text);
            }
            bool echoed = (_echoToStderr && (_echoInfo || !ReferenceEquals(level, InfoLevel))) || _fileFailing;
            if (echoed)
            {
                Console.Error.WriteLine(text);
            }
            if (_file is not null)
            {
                fileNews = WriteToFile(text, out fileNewsLevel);
                if (_fileFailing && !echoed)
                {
                    // The line the file refused still reaches someone.
                    Console.Error.WriteLine(text);
                }
            }
        }
        if (line is not null)
        {
            lineWritten!.Invoke(line);
        }
        if (fileNews is not null)
        {
            Write(fileNewsLevel, fileNews);
        }
    }

    // Returns a line to log about the file going bad or coming back, or null.
    private string? WriteToFile(ReadOnlySpan<char> text, out string level)
    {
        level = "WARN";
        int needed = Utf8.GetMaxByteCount(text.Length) + 1;
        if (_bytes.Length < needed)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }
        int count = Utf8.GetBytes(text, _bytes);
        _bytes[count++] = (byte)'\n';
        try
        {
            _file!.Append(_bytes.AsSpan(0, count));
        }
        catch (IOException e)
        {
            _linesMissed++;
            if (_fileFailing)
            {
                return null;
            }
            _fileFailing = true;
            return $"The log file \"{FilePath}\" cannot be written ({e.Message}); logging to stderr until it can be again.";
        }
        if (!_fileFailing)
        {
            return null;
        }
        _fileFailing = false;
        level = "INFO";
        int missed = _linesMissed;
        _linesMissed = 0;
        return $"The log file \"{FilePath}\" can be written again; {missed} lines went to stderr only.";
    }

    // A warning seen word for word within the last minute is only counted; the first one after the minute
    // carries the count. The table forgets everything when it fills, so a flood of distinct lines stays bounded.
    private bool IsRepeat(ReadOnlySpan<char> message, DateTime now, out int suppressed)
    {
        suppressed = 0;
        long key = ((long)string.GetHashCode(message) << 32) | (uint)message.Length;
        if (!_repeats.ContainsKey(key) && _repeats.Count >= MaxRepeatsTracked)
        {
            _repeats.Clear();
        }
        ref Repeat seen = ref CollectionsMarshal.GetValueRefOrAddDefault(_repeats, key, out bool known);
        if (known && now - seen.Since < RepeatWindow)
        {
            seen.Suppressed++;
            return true;
        }
        suppressed = seen.Suppressed;
        seen.Since = now;
        seen.Suppressed = 0;
        return false;
    }

    /// <summary>Builds "timestamp LEVEL message".</summary>
    internal static string FormatLine(string level, string message, DateTime utcNow)
    {
        char[] line = new char[TimestampLength + 1 + level.Length + 1 + message.Length];
        FillLine(line, level, message, utcNow);
        return new string(line);
    }

    private static void FillLine(Span<char> span, string level, ReadOnlySpan<char> message, DateTime utcNow)
    {
        utcNow.TryFormat(span, out int written, TimestampFormat, System.Globalization.CultureInfo.InvariantCulture);
        span[written++] = ' ';
        level.CopyTo(span[written..]);
        written += level.Length;
        span[written++] = ' ';
        message.CopyTo(span[written..]);
    }

    private void CloseFile()
    {
        if (_file is null)
        {
            return;
        }
        _file.Dispose();
        _file = null;
        FilePath = null;
        _fileFailing = false;
        _linesMissed = 0;
    }
}
