namespace Vantrel;

/// <summary>Which attribution environment receives the data.</summary>
public enum eEnvironment
{
    eSandbox = 0,
    eProduction = 1,
}
