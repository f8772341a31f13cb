namespace Vantrel;

/// <summary>Which analytics channels are used and which events reach each.</summary>
public struct AnalyticsConfig
{
    /// <summary>Use the attribution SDK.</summary>
    public bool attribution;
    public string attributionAppToken;
    public eEnvironment env;
    /// <summary>Event name to attribution event token; only these events reach the attribution SDK.</summary>
    public Dictionary<string, string> attributionIds;
    /// <summary>Use the social SDK's app events.</summary>
    public bool social;
    /// <summary>Event names forwarded to the social SDK.</summary>
    public List<string> socialSupportedEvents;
}
