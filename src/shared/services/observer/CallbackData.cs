namespace Vantrel.Patterns.Observer;

/// <summary>Base of every event payload; events without data pass <see cref="Empty"/>.</summary>
public class CallbackData
{
    /// <summary>Never assigned: subscribers of data-less events receive null and must not read it.</summary>
    public static readonly CallbackData? Empty;
}
