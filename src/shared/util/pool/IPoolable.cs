namespace Vantrel.Patterns.Pool;

/// <summary>An object that can be returned to a fresh state for reuse.</summary>
public interface IPoolable
{
    void Reset();
}
