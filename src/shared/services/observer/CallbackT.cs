namespace Vantrel.Patterns.Observer;

/// <summary>
/// Ordered subscriber list notified with one payload. Subscribers may add, remove, clear or raise the
/// list again from inside a notification: removals only overwrite their slot with a marker, and the
/// list is compacted once when the outermost notification ends, so nothing is ever copied.
/// </summary>
public class Callback<T> where T : CallbackData?
{
    /// <summary>A subscriber; two are the same when both receiver and function match.</summary>
    public delegate void CallbackDelegate(T callbackData);

    private const int NothingBelow = int.MaxValue;
    private const int NothingAbove = int.MinValue;

    private static readonly CallbackDelegate RemovalMarker = ForceRemovalDummy;

    private bool requiresClearAfterCall;
    private int callCount;
    private int delegatesCount;
    private readonly List<CallbackDelegate> delegates = new();
    private readonly Dictionary<CallbackDelegate, int> delegateToIndex = new();
    private int minIndexToRemove = NothingBelow;
    private int maxIndexToRemove = NothingAbove;

    /// <summary>Slots in the list; during a notification this still counts subscribers removed in it.</summary>
    public int Count => delegatesCount;

    /// <summary>True while at least one notification of this list is running.</summary>
    public bool IsCallInProgress => callCount > 0;

    public void Add(CallbackDelegate callbackDelegate)
    {
        if (delegateToIndex.ContainsKey(callbackDelegate))
        {
            return;
        }
        delegates.Add(callbackDelegate);
        delegatesCount = delegates.Count;
        delegateToIndex.Add(callbackDelegate, delegatesCount - 1);
    }

    public void Remove(CallbackDelegate callbackDelegate)
    {
        if (!delegateToIndex.TryGetValue(callbackDelegate, out int index))
        {
            return;
        }
        if (IsCallInProgress)
        {
            delegates[index] = RemovalMarker;
            delegateToIndex.Remove(callbackDelegate);
            if (index < minIndexToRemove)
            {
                minIndexToRemove = index;
            }
            if (index > maxIndexToRemove)
            {
                maxIndexToRemove = index;
            }
            return;
        }
        for (int j = index + 1; j < delegatesCount; j++)
        {
            delegateToIndex[delegates[j]] = j - 1;
        }
        delegates.RemoveAt(index);
        delegateToIndex.Remove(callbackDelegate);
        delegatesCount = delegates.Count;
    }

    public bool HasCallback(CallbackDelegate callbackDelegate) => delegateToIndex.ContainsKey(callbackDelegate);

    /// <summary>
    /// Unsubscribes everyone. During a notification, <paramref name="clearAfterCall"/> also drops the
    /// subscribers added after this call once the outermost notification ends.
    /// </summary>
    public void Clear(bool clearAfterCall)
    {
        RemoveAll();
        requiresClearAfterCall = clearAfterCall && IsCallInProgress;
    }

    /// <summary>Notifies, in order, every subscriber present at entry and not removed meanwhile.</summary>
    public void Call(T callbackData)
    {
        int n = delegatesCount;
        callCount++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                delegates[i](callbackData);
            }
        }
        finally
        {
            // Also on a subscriber's failure: otherwise the list would stay in notifying state for
            // good and every later removal would only leave markers behind.
            callCount--;
            if (callCount == 0)
            {
                ApplyPendingRemovals();
                if (requiresClearAfterCall)
                {
                    Clear(true);
                }
            }
        }
    }

    private void ApplyPendingRemovals()
    {
        if (minIndexToRemove == NothingBelow)
        {
            return;
        }
        for (int i = maxIndexToRemove; i >= minIndexToRemove; i--)
        {
            if (delegates[i] == RemovalMarker)
            {
                delegates.RemoveAt(i);
            }
        }
        delegatesCount = delegates.Count;
        delegateToIndex.Clear();
        for (int k = 0; k < delegatesCount; k++)
        {
            delegateToIndex.Add(delegates[k], k);
        }
        minIndexToRemove = NothingBelow;
        maxIndexToRemove = NothingAbove;
    }

    private void RemoveAll()
    {
        if (IsCallInProgress)
        {
            for (int i = 0; i < delegatesCount; i++)
            {
                delegates[i] = RemovalMarker;
            }
            minIndexToRemove = 0;
            maxIndexToRemove = delegatesCount - 1;
        }
        else
        {
            delegates.Clear();
            delegatesCount = 0;
            minIndexToRemove = NothingBelow;
            maxIndexToRemove = NothingAbove;
        }
        delegateToIndex.Clear();
    }

    private static void ForceRemovalDummy(T callbackData)
    {
    }
}
