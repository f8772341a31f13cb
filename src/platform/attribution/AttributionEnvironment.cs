namespace Platform.Attribution;

/// <summary>Which back end receives the attribution data.</summary>
public enum AttributionEnvironment
{
    Sandbox,
    Production,
}
