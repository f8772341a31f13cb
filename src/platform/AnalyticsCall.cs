namespace Platform;

/// <summary>One call received by an analytics stand-in: when, which channel and call, the token or name, a value to sum and the parameters.</summary>
public sealed record AnalyticsCall(
    DateTime Time,
    string Channel,
    string Call,
    string? Subject,
    float? ValueToSum,
    IReadOnlyDictionary<string, object?>? Parameters);
