/*
 * Sorts small hand-made draw lists with DrawOrder.Comparison and reads the resulting order back
 * through each item's Index, which pins down which sort keys outrank which.
 */
using Engine;

namespace Desktop.Tests;

public class DrawOrderTests
{
    private static readonly Material Sand = new("Tint", "sand");
    private static readonly Material Stone = new("Tint", "stone");
    private static readonly Material Glow = new("Tint", "glow");

    [Fact]
    public void SolidMeshesGoNearestFirstThenBatchesByMaterialThenBlendedInTheirOwnOrder()
    {
        // The depths make each key show: batched item 7 at 13 is nearer than solid item 4 at 13.9
        // yet must follow it, and Stone item 4 must fall between Sand items 5 and 3. Blended item
        // 2 at 5 is the nearest of all but still comes after item 1 at 30.
        DrawItem[] items =
        [
            Item(0, Glow, blended: true, depth: 20f, queue: 3000),
            Item(1, Glow, blended: true, depth: 30f),
            Item(2, Glow, blended: true, depth: 5f),
            Item(3, Sand, depth: 14f),
            Item(4, Stone, depth: 13.9f),
            Item(5, Sand, depth: 11f),
            Item(6, Sand, batched: true, depth: 15f),
            Item(7, Stone, batched: true, depth: 13f),
            Item(8, Sand, batched: true, depth: 14f),
            Item(9, Stone, batched: true, depth: 16f),
        ];
        // Span sorting is not stable, so 1 before 2 has to come from the comparison, not from
        // their places in the array.
        items.AsSpan().Sort(DrawOrder.Comparison);
        int[] order = items.Select(i => i.Index).ToArray();

        // The big solids, nearest first whatever their material.
        Assert.Equal([5, 4, 3], order[..3]);
        // Then each material's small meshes together, nearest first within it, in either order of materials.
        int[] batches = order[3..7];
        Assert.True(batches.SequenceEqual([8, 6, 7, 9]) || batches.SequenceEqual([7, 9, 8, 6]), string.Join(",", batches));
        // Blended draws keep the engine's order over their depth; a later queue comes last.
        Assert.Equal([1, 2, 0], order[7..]);
    }

    [Fact]
    public void SortingOrderStillComesBeforeDepth()
    {
        // Item 0 is nearer, 5 against 50, so only its higher sorting order can put it last.
        DrawItem[] items = [Item(0, Sand, depth: 5f, sortingOrder: 1), Item(1, Sand, depth: 50f)];
        items.AsSpan().Sort(DrawOrder.Comparison);

        Assert.Equal([1, 0], items.Select(i => i.Index));
    }

    private static DrawItem Item(int index, Material material, bool blended = false, bool batched = false, float depth = 0f, int queue = 0, int sortingOrder = 0) =>
        new()
        {
            Material = material,
            Queue = queue,
            Blended = blended ? 1 : 0,
            SortingOrder = sortingOrder,
            Batched = batched,
            Depth = depth,
            Index = index,
        };
}
