namespace Vantrel;

/// <summary>A dictionary entry holds none where a value is required.</summary>
public class NullValueException : Exception
{
    public NullValueException(string message)
        : base(message)
    {
    }
}
