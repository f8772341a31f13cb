using Engine;

namespace Desktop;

/// <summary>
/// Orders draws by material queue, then solid before blended, then sorting order, then (solids only, whose
/// order does not change the picture) material, so that small meshes of one material can go in one draw,
/// then activation.
/// </summary>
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
        if (c != 0)
        {
            return c;
        }
        if (a.Blended == 0 && !ReferenceEquals(a.Material, b.Material))
        {
            c = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.Material).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Material));
            if (c != 0)
            {
                return c;
            }
        }
        return a.Index.CompareTo(b.Index);
    }
}
