namespace Vantrel.Patterns.Pool;

/// <summary>
/// A bounded stack of spare objects, reset as they are handed in. It never creates objects: when it
/// is empty the caller makes a new one.
/// </summary>
public class ObjectPool<T> where T : IPoolable
{
    private readonly Stack<T> _free = new();
    private readonly int _maxCapcity;

    /// <summary>A capacity of 0 or less keeps nothing.</summary>
    public ObjectPool(int maxCapcity)
    {
        _maxCapcity = maxCapcity;
    }

    /// <summary>Resets and keeps the item; false, leaving the item untouched, when the pool is full.</summary>
    public bool Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (AtCapacity())
        {
            return false;
        }
        item.Reset();
        _free.Push(item);
        return true;
    }

    /// <summary>The item added last; check <see cref="GetNumAvailable"/> first.</summary>
    public T Take() =>
        _free.TryPop(out T? item) ? item : throw new InvalidOperationException("The object pool is empty; check GetNumAvailable() before Take().");

    public int GetNumAvailable() => _free.Count;

    private bool AtCapacity() => _free.Count >= _maxCapcity;
}
