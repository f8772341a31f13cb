namespace Platform.Attribution;

/// <summary>How much the attribution SDK logs.</summary>
public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}
