/*
 * Pins down what Callback does when its subscriber list changes while it is being walked: removal,
 * adding, clearing, nested calls and exceptions from inside a handler. Subscribers write their
 * names into the shared _log, so the order of names shows who was notified and when, while Count
 * shows how many slots the list still holds. The two can differ during a call, because a removed
 * subscriber is skipped at once but its slot stays until the outermost call ends. Tests that make
 * a second call clear _log first, so that each expectation covers one call.
 */
using Vantrel.Patterns.Observer;

namespace Vantrel.Tests.Services;

public class CallbackTests
{
    /// <summary>A receiver whose handler runs a scripted action and records each invocation in a shared log.</summary>
    private sealed class Subscriber
    {
        private readonly string _name;
        private readonly List<string> _log;

        public Subscriber(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        public Action? OnCall { get; set; }

        public void Handle(CallbackData? data)
        {
            // The name is logged before the action runs, so a handler that throws or starts a
            // nested call still shows up in the right place.
            _log.Add(_name);
            OnCall?.Invoke();
        }
    }

    private readonly List<string> _log = new();
    private readonly Callback _list = new();

    /// <summary>
    /// Creates a receiver without subscribing it, for tests that choose the moment of Add
    /// themselves.
    /// </summary>
    private Subscriber Make(string name) => new(name, _log);

    // Subscribes in call order; a subscriber's scripted action is read when it is called, so it may be set afterwards.
    private Subscriber Subscribe(string name)
    {
        Subscriber s = Make(name);
        _list.Add(s.Handle);
        return s;
    }

    [Fact]
    public void AddingTheSameReceiverAndFunctionTwiceKeepsOneSlot()
    {
        Subscriber a = Make("A");
        _list.Add(a.Handle);
        // Each mention of a.Handle creates a new delegate object, so one slot is kept only if the
        // list compares receiver and function rather than delegate references.
        _list.Add(a.Handle);

        _list.Call(CallbackData.Empty);

        Assert.Equal(1, _list.Count);
        Assert.Equal(new[] { "A" }, _log);
    }

    [Fact]
    public void DistinctReceiversOfTheSameFunctionAreDistinctSubscribers()
    {
        _list.Add(Make("A").Handle);
        _list.Add(Make("B").Handle);

        _list.Call(CallbackData.Empty);

        Assert.Equal(new[] { "A", "B" }, _log);
    }

    [Fact]
    public void RemovingOutsideANotificationRenumbersTheLaterSlots()
    {
        Subscriber a = Subscribe("A"), b = Subscribe("B"), c = Subscribe("C");

        _list.Remove(a.Handle);
        _list.Remove(c.Handle);
        // C is already gone, so this second removal has to be a harmless no-op. The list goes from
        // A B C to B C, then B, and adding A again puts it at the end: B A.
        _list.Remove(c.Handle);
        _list.Add(a.Handle);
        _list.Call(CallbackData.Empty);

        Assert.Equal(new[] { "B", "A" }, _log);
        Assert.Equal(2, _list.Count);
    }

    [Fact]
    public void SelfRemovalDuringCallRunsOnceAndShrinksOnlyAfterTheCall()
    {
        Subscriber a = Subscribe("A"), b = Subscribe("B"), c = Subscribe("C");
        // Both start values are the opposite of what is expected, so the test fails if the handler
        // does not run.
        bool hasAfterRemoval = true;
        int countDuring = -1;
        b.OnCall = () =>
        {
            _list.Remove(b.Handle);
            hasAfterRemoval = _list.HasCallback(b.Handle);
            countDuring = _list.Count;
        };

        _list.Call(CallbackData.Empty);
        Assert.Equal(new[] { "A", "B", "C" }, _log);
        Assert.False(hasAfterRemoval);
        // The slot of B is still counted while the call runs, although HasCallback already denies
        // it. Shrinking at this point would shift C into B's position and the walk could miss it.
        Assert.Equal(3, countDuring);
        Assert.Equal(2, _list.Count);

        _log.Clear();
        _list.Call(CallbackData.Empty);
        Assert.Equal(new[] { "A", "C" }, _log);
    }

    [Fact]
    public void RemovingALaterSubscriberDuringCallSkipsIt()
    {
        Subscriber a = Subscribe("A"), b = Subscribe("B"), c = Subscribe("C");
        // C has not been reached when A removes it, so the walk must check each slot as it comes
        // to it rather than work from a copy taken at the start.
        a.OnCall = () => _list.Remove(c.Handle);

        _list.Call(CallbackData.Empty);

        Assert.Equal(new[] { "A", "B" }, _log);
        Assert.False(_list.HasCallback(c.Handle));
    }

    /// <summary>
    /// Leaves gaps at both ends of the list, so the clean-up after the call has to drop the first
    /// and last slots and still keep B reachable by HasCallback and by the next call.
    /// </summary>
    [Fact]
    public void RemovingSelfAndTheLastLeavesTheMiddleOne()
    {
        Subscriber a = Subscribe("A"), b = Subscribe("B"), c = Subscribe("C");
        a.OnCall = () =>
        {
            _list.Remove(a.Handle);
            _list.Remove(c.Handle);
        };

        _list.Call(CallbackData.Empty);

        Assert.Equal(new[] { "A", "B" }, _log);
        Assert.Equal(1, _list.Count);
        Assert.True(_list.HasCallback(b.Handle));
        _log.Clear();
        _list.Call(CallbackData.Empty);
        Assert.Equal(new[] { "B" }, _log);
    }

    [Fact]
    public void SubscriberAddedDuringCallWaitsForTheNextCall()
    {
        Subscriber a = Make("A"), late = Make("late");
        a.OnCall = () => _list.Add(late.Handle);
        _list.Add(a.Handle);

        _list.Call(CallbackData.Empty);
        Assert.Equal(new[] { "A" }, _log);
        // The late subscriber is registered at once, but the running call does not reach it;
        // otherwise a handler that adds subscribers could prolong its own call.
        Assert.Equal(2, _list.Count);

        _log.Clear();
        _list.Call(CallbackData.Empty);
        Assert.Equal(new[] { "A", "late" }, _log);
    }

    [Fact]
    public void NestedCallNotifiesEveryoneFromTheFirstIncludingTheNewlyAdded()
    {
        Subscriber a = Make("A"), b = Make("B"), c = Make("C");
        bool nested = false;
        b.OnCall = () =>
        {
            // B is notified again by the nested call; without this guard it would start another
            // one each time and recurse without end.
            if (nested)
            {
                return;
            }
            nested = true;
            _list.Add(c.Handle);
            _list.Call(CallbackData.Empty);
            // The inner call has ended but the outer one has not, so the state must follow the
            // nesting depth; a plain flag reset by the inner call would be false here.
            Assert.True(_list.IsCallInProgress);
        };
        _list.Add(a.Handle);
        _list.Add(b.Handle);

        _list.Call(CallbackData.Empty);

        // The outer call gives A B, and from within B the nested call gives A B C. C does not
        // appear a second time, because it was added after the outer call began.
        Assert.Equal(new[] { "A", "B", "A", "B", "C" }, _log);
        Assert.Equal(3, _list.Count);
        Assert.False(_list.IsCallInProgress);
    }

    [Fact]
    public void RemovalInsideANestedCallTakesEffectAtOnceAndSlotsGoAtTheOutermostEnd()
    {
        Subscriber a = Subscribe("A"), b = Subscribe("B"), c = Subscribe("C");
        bool nested = false;
        int countAfterNested = -1;
        a.OnCall = () =>
        {
            if (nested)
            {
                return;
            }
            nested = true;
            c.OnCall = null;
            // The action is set on B before B is first notified, so it runs in the nested call and
            // removes C just before C's turn.
            b.OnCall = () => _list.Remove(c.Handle);
            _list.Call(CallbackData.Empty);
            b.OnCall = null;
            countAfterNested = _list.Count;
        };

        _list.Call(CallbackData.Empty);

        // Outer: A, then nested A B (C removed by B), then outer B; C is gone for the outer call too.
        Assert.Equal(new[] { "A", "A", "B", "B" }, _log);
        // The nested call has returned, but the outer one is still walking the same slots, so all
        // three must remain until it finishes.
        Assert.Equal(3, countAfterNested);
        Assert.Equal(2, _list.Count);
    }

    /// <summary>
    /// Clear drops A and B at once in both cases, so B is not notified. With true, the list is also
    /// emptied when the call ends, which takes the late subscriber with it and leaves 0; with
    /// false, the late one survives and leaves 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void ClearDuringCallThenAdd(bool clearAfterCall, int expectedCount)
    {
        Subscriber a = Make("A"), b = Make("B"), late = Make("late");
        a.OnCall = () =>
        {
            _list.Clear(clearAfterCall);
            _list.Add(late.Handle);
        };
        _list.Add(a.Handle);
        _list.Add(b.Handle);

        _list.Call(CallbackData.Empty);

        Assert.Equal(new[] { "A" }, _log);
        Assert.Equal(expectedCount, _list.Count);
        Assert.Equal(expectedCount == 1, _list.HasCallback(late.Handle));
        Assert.False(_list.HasCallback(a.Handle));
    }

    [Fact]
    public void ClearFalseCancelsAnEarlierClearTrueOfTheSameCall()
    {
        Subscriber a = Make("A"), late = Make("late");
        a.OnCall = () =>
        {
            _list.Clear(true);
            _list.Add(late.Handle);
            // Drops the first registration of late and also withdraws the emptying scheduled two
            // steps earlier. If that were still pending, the Add below would be wiped at the end
            // of the call and Count would be 0.
            _list.Clear(false);
            _list.Add(late.Handle);
        };
        _list.Add(a.Handle);

        _list.Call(CallbackData.Empty);

        Assert.Equal(1, _list.Count);
        Assert.True(_list.HasCallback(late.Handle));
    }

    [Fact]
    public void RemoveAndReAddDuringCallMovesTheSubscriberToTheEnd()
    {
        Subscriber a = Subscribe("A"), b = Subscribe("B"), c = Subscribe("C");
        b.OnCall = () =>
        {
            _list.Remove(a.Handle);
            _list.Add(a.Handle);
        };

        _list.Call(CallbackData.Empty);
        // A was removed and added again while B ran, yet it is not notified twice: its new slot
        // counts as added during the call and waits for the next one.
        Assert.Equal(new[] { "A", "B", "C" }, _log);
        Assert.Equal(3, _list.Count);

        b.OnCall = null;
        _log.Clear();
        _list.Call(CallbackData.Empty);
        Assert.Equal(new[] { "B", "C", "A" }, _log);
    }

    [Fact]
    public void CallOnAnEmptyListChangesNothing()
    {
        _list.Call(CallbackData.Empty);

        Assert.Equal(0, _list.Count);
        Assert.False(_list.IsCallInProgress);
    }

    /// <summary>
    /// Handlers must accept null, since that is what they receive when a caller passes
    /// CallbackData.Empty.
    /// </summary>
    [Fact]
    public void EmptyPayloadArrivesAsNull()
    {
        var received = new List<CallbackData?>();
        var callback = new Callback();
        callback.Add(received.Add);

        callback.Call(CallbackData.Empty);

        Assert.Single(received);
        Assert.Null(received[0]);
    }

    [Fact]
    public void FailingSubscriberPropagatesAndLeavesTheListUsable()
    {
        Subscriber a = Subscribe("A"), b = Subscribe("B"), c = Subscribe("C");
        a.OnCall = () => _list.Remove(a.Handle);
        b.OnCall = () => throw new InvalidOperationException("boom");

        // The exception reaches the caller unchanged instead of being swallowed or wrapped.
        var thrown = Assert.Throws<InvalidOperationException>(() => _list.Call(CallbackData.Empty));

        Assert.Equal("boom", thrown.Message);
        Assert.False(_list.IsCallInProgress);
        // The slot that A gave up before the failure has been dropped, so the clean-up at the end
        // of a call also runs when a handler throws. B stays subscribed in spite of its exception.
        Assert.Equal(2, _list.Count);
        b.OnCall = null;
        // With no call in progress this takes effect directly. If the failed call had left the
        // list marked as busy, the final Count would still include this slot.
        _list.Remove(c.Handle);
        _log.Clear();
        _list.Call(CallbackData.Empty);
        Assert.Equal(new[] { "B" }, _log);
        Assert.Equal(1, _list.Count);
    }

    /// <summary>
    /// A is notified by the outer call, starts the nested one and is notified again there, where it
    /// removes B and throws. The exception passes through both calls, and each must undo its own
    /// level, or the list would stay marked as in progress and keep B's slot.
    /// </summary>
    [Fact]
    public void FailureInsideANestedCallUnwindsBothLevels()
    {
        Subscriber a = Make("A"), b = Make("B");
        bool nested = false;
        a.OnCall = () =>
        {
            if (!nested)
            {
                nested = true;
                _list.Call(CallbackData.Empty);
            }
            else
            {
                _list.Remove(b.Handle);
                throw new InvalidOperationException("inner");
            }
        };
        _list.Add(a.Handle);
        _list.Add(b.Handle);

        Assert.Throws<InvalidOperationException>(() => _list.Call(CallbackData.Empty));

        Assert.False(_list.IsCallInProgress);
        Assert.Equal(1, _list.Count);
        Assert.False(_list.HasCallback(b.Handle));
    }

    [Fact]
    public void ClearTrueScheduledBeforeAFailureStillEmptiesTheList()
    {
        Subscriber a = Make("A"), late = Make("late");
        a.OnCall = () =>
        {
            _list.Clear(true);
            _list.Add(late.Handle);
            throw new InvalidOperationException("after clear");
        };
        _list.Add(a.Handle);

        Assert.Throws<InvalidOperationException>(() => _list.Call(CallbackData.Empty));

        Assert.Equal(0, _list.Count);
        // Even a subscriber added after Clear(true) is gone, so the scheduled emptying is carried
        // out on the failure path just as on the normal one.
        Assert.False(_list.HasCallback(late.Handle));
    }
}
