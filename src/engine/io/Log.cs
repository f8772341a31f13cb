namespace Engine;

/// <summary>
/// Where engine and game code log, from any thread: the current runtime's <see cref="Logger"/>, or, before a
/// runtime exists and after the last one is gone, the process's. The launcher makes the process's logger (the
/// one with the log file), puts it in with <see cref="Use"/>, and every runtime made after that reaches it.
/// </summary>
public static class Log
{
    // Like the current runtime, a pointer the facade reads: the state is the logger's. Until a launcher hands
    // in its own, lines go to stderr.
    private static Logger ProcessLogger = new();

    /// <summary>The process's logger: what a runtime made without one of its own logs to.</summary>
    public static Logger Process => ProcessLogger;

    /// <summary>Makes <paramref name="logger"/> the process's logger and gives back the one it replaces.</summary>
    public static Logger Use(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        return Interlocked.Exchange(ref ProcessLogger, logger);
    }

    private static Logger Target => Runtime.CurrentOrNull?.Logger ?? ProcessLogger;

    /// <summary>The clock of the timestamps and of the repeat counting; tests set their own.</summary>
    internal static TimeProvider Clock
    {
        get => Target.Clock;
        set => Target.Clock = value;
    }

    /// <summary>Raised with each line after it is written; tests observe the log through it.</summary>
    public static event Action<string>? LineWritten
    {
        add => Target.LineWritten += value;
        remove => Target.LineWritten -= value;
    }

    /// <summary>Full path of the open log file, or null when lines go to stderr only.</summary>
    public static string? FilePath => Target.FilePath;

    /// <inheritdoc cref="Logger.Configure"/>
    public static void Configure(string? logFilePath, bool echoToStderr = true, bool echoInfo = true) =>
        Target.Configure(logFilePath, echoToStderr, echoInfo);

    /// <inheritdoc cref="Logger.Close"/>
    public static void Close() => Target.Close();

    /// <summary>Logs an information-level line.</summary>
    public static void Info(string message) => Target.Info(message);

    /// <summary>Logs an information-level line built in place, without a string of its own.</summary>
    public static void Info(ref LogMessage message) => Target.Info(ref message);

    /// <summary>Logs a warning: something went wrong and the engine carried on.</summary>
    public static void Warning(string message) => Target.Warning(message);

    /// <summary>Logs a warning built in place.</summary>
    public static void Warning(ref LogMessage message) => Target.Warning(ref message);

    /// <summary>Logs an error: something the player will notice failed.</summary>
    public static void Error(string message) => Target.Error(message);

    /// <summary>Logs an error built in place.</summary>
    public static void Error(ref LogMessage message) => Target.Error(ref message);

    /// <summary>Builds "timestamp LEVEL message".</summary>
    internal static string FormatLine(string level, string message, DateTime utcNow) => Logger.FormatLine(level, message, utcNow);
}
