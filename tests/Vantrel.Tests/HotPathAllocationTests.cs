using Vantrel.Maths.Random;
using Vantrel.Patterns.Observer;

namespace Vantrel.Tests;

/// <summary>Raising an event and stepping the generator run every frame in callers' loops, so they must not allocate.</summary>
public class HotPathAllocationTests
{
    private sealed class Counter
    {
        public int Calls;

        public void Handle(CallbackData? data) => Calls++;
    }

    private static long AllocatedBy(Action action, int repeats)
    {
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < repeats; i++)
        {
            action();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void CallWithTenSubscribersAllocatesNothing()
    {
        var list = new Callback();
        var counters = new Counter[10];
        for (int i = 0; i < counters.Length; i++)
        {
            counters[i] = new Counter();
            list.Add(counters[i].Handle);
        }
        Action raise = () => list.Call(CallbackData.Empty);

        Assert.Equal(0, AllocatedBy(raise, 1000));
        Assert.All(counters, c => Assert.Equal(1001, c.Calls));
    }

    [Fact]
    public void NextUintAllocatesNothing()
    {
        var random = new Well512(3);
        uint sink = 0;
        Action step = () => sink ^= random.NextUint();

        Assert.Equal(0, AllocatedBy(step, 1000));
        Assert.NotEqual(0u, sink);
    }
}
