namespace Vantrel.Patterns.Observer;

/// <summary>The payload-less event list; raisers pass <see cref="CallbackData.Empty"/>, so handlers get null.</summary>
public sealed class Callback : Callback<CallbackData?>
{
}
