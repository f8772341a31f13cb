namespace Vantrel;

/// <summary>A failure record that tasks set and containers pass upwards by reference.</summary>
public class Error
{
    public string domainId;
    public int code;
    public string description;
    public Error? innerError;
    public bool handled;

    public Error()
        : this(string.Empty, 0, string.Empty, null)
    {
    }

    public Error(string domain, int code, string description)
        : this(domain, code, description, null)
    {
    }

    public Error(string domain, int code, string description, Error? innerError)
    {
        domainId = domain;
        this.code = code;
        this.description = description;
        this.innerError = innerError;
        handled = false;
    }

    /// <summary>True when both the code and the domain match; the domains are compared only on equal codes.</summary>
    public bool IsKind(string? domain, int code) => this.code == code && string.Equals(domain, domainId, StringComparison.Ordinal);

    public override string ToString() => $"{domainId}:{code} {description}";
}
