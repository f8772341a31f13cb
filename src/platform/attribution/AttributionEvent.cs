namespace Platform.Attribution;

/// <summary>An event for the attribution SDK, known by its opaque token.</summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string eventToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventToken);
        EventToken = eventToken;
    }

    public string EventToken { get; }
}
