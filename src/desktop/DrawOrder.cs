namespace Engine.Desktop;

/// <summary>Orders draws by material queue, then solid before blended, then sorting order, then activation.</summary>
internal static class DrawOrder
{
    /// <summary>Made once: sorting with an interface comparer would wrap it in a new delegate every frame.</summary>
    public static readonly Comparison<DrawItem> Comparison = Compare;

    public static int Compare(DrawItem a, DrawItem b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
        {
            return c;
        }
        c = a.Blended.CompareTo(b.Blended);
        if (c != 0)
        {
            return c;
        }
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }
}
