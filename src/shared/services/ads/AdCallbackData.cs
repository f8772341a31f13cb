using Vantrel.Patterns.Observer;

namespace Vantrel;

/// <summary>Payload of an advertisement's completion.</summary>
public class AdCallbackData : CallbackData
{
    private readonly bool _success;

    public AdCallbackData(bool success)
    {
        _success = success;
    }

    /// <summary>Whether the advertisement ran to its end.</summary>
    public bool Success => _success;
}
