using System.Runtime.CompilerServices;

namespace Desktop;

/// <summary>
/// Orders draws by material queue, then solid before blended, then sorting order. Among solids, whose order
/// does not change the picture, the meshes drawn one by one come first, nearest first, so that what they
/// hide fails the depth test before it is shaded; then the small meshes that go into one draw, by material
/// (so each material's come together) and nearest first within it. Blended draws keep the engine's order
/// (activation), which is what they are composed in.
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
        if (c != 0 || a.Blended != 0)
        {
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
        c = a.Batched.CompareTo(b.Batched);
        if (c != 0)
        {
            return c;
        }
        if (a.Batched && !ReferenceEquals(a.Material, b.Material))
        {
            c = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            if (c != 0)
            {
                return c;
            }
        }
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }
}
