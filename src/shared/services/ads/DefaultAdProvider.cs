namespace Vantrel;

/// <summary>The provider used when no ad network is configured.</summary>
public class DefaultAdProvider : AdProvider
{
}
