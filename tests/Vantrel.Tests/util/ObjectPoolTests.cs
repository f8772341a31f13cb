/*
 * Pins the contract of ObjectPool: a bounded last-in, first-out store that resets an item on
 * acceptance and leaves a refused one untouched. The nested Item counts its resets, which lets the
 * tests tell the two outcomes apart.
 */
using Vantrel.Patterns.Pool;

namespace Vantrel.Tests.Util;

public class ObjectPoolTests
{
    private sealed class Item : IPoolable
    {
        public int Resets { get; private set; }

        public void Reset() => Resets++;
    }

    [Fact]
    public void AcceptsUpToItsCapacityAndResetsOnlyWhatItKeeps()
    {
        var pool = new ObjectPool<Item>(2);
        Item a = new(), b = new(), c = new();

        Assert.True(pool.Add(a));
        Assert.True(pool.Add(b));
        Assert.False(pool.Add(c));

        // The third item was refused at capacity 2, so its count stays 0; the other two were reset
        // once, when added.
        Assert.Equal((1, 1, 0), (a.Resets, b.Resets, c.Resets));
        Assert.Equal(2, pool.GetNumAvailable());
    }

    [Fact]
    public void TakesTheLastAddedFirst()
    {
        var pool = new ObjectPool<Item>(5);
        Item a = new(), b = new();
        pool.Add(a);
        pool.Add(b);

        Assert.Same(b, pool.Take());
        Assert.Equal(1, pool.GetNumAvailable());
        Assert.Same(a, pool.Take());
        Assert.Equal(0, pool.GetNumAvailable());
    }

    /// <summary>
    /// A negative capacity behaves like zero: Add returns false instead of throwing, and the item
    /// is not reset.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoCapacityRefusesEverything(int capacity)
    {
        var pool = new ObjectPool<Item>(capacity);
        var item = new Item();

        Assert.False(pool.Add(item));
        Assert.Equal(0, item.Resets);
        Assert.Equal(0, pool.GetNumAvailable());
    }

    [Fact]
    public void TakingFromAnEmptyPoolFailsClearly()
    {
        var pool = new ObjectPool<Item>(1);

        var error = Assert.Throws<InvalidOperationException>(() => pool.Take());
        Assert.Contains("empty", error.Message);
    }

    [Fact]
    public void AddingNoneIsRefused()
    {
        var pool = new ObjectPool<Item>(1);

        // Null raises an exception even though the pool has room, unlike a full pool, which only
        // returns false.
        Assert.Throws<ArgumentNullException>(() => pool.Add(null!));
    }
}
