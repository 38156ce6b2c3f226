/*
 * Pins down how an event handler behaves when its callbacks change it in the middle of a send.
 * Callbacks write their names to _calls, SendAndTake returns the names from one send, and
 * _handler.Slots shows how many entries are held, including emptied ones. The rule behind most
 * cases is that a removal during a send only empties the slot, and a later send without removals
 * closes the gap, while a removal outside a send takes the slot out at once.
 */
namespace Framework.Tests.Core;

public class EventHandlerTests
{
    private readonly SlotProbe _handler = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Each call returns a new delegate that equals no earlier one, even for the same name. A test
    /// that removes a callback must therefore keep the delegate in a variable.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    private List<string> SendAndTake()
    {
        _calls.Clear();
        _handler.Send();
        // A copy, because the next call clears _calls.
        return [.. _calls];
    }

    [Fact]
    public void SelfRemovalEmptiesItsSlotAndTheNextCleanSendCompactsInOrder()
    {
        // Declared first and assigned afterwards, so that the lambda can name itself when it asks
        // to be removed.
        Action? b = null;
        b = () =>
        {
            _calls.Add("b");
            _handler.Remove(b);
        };
        _handler.Add(Record("a"));
        _handler.Add(b);
        _handler.Add(Record("c"));

        Assert.Equal(["a", "b", "c"], SendAndTake());
        // b has run and its slot is empty but still counted. The next send passes over the hole,
        // calls a and c, and brings the count down to 2.
        Assert.Equal(3, _handler.Slots);

        Assert.Equal(["a", "c"], SendAndTake());
        Assert.Equal(2, _handler.Slots);
        Assert.Equal(["a", "c"], SendAndTake());
    }

    [Fact]
    public void RemovingALaterCallbackDuringSendSkipsIt()
    {
        var c = Record("c");
        _handler.Add(() =>
        {
            _calls.Add("a");
            _handler.Remove(c);
        });
        _handler.Add(Record("b"));
        _handler.Add(c);

        // c was still due in this pass when a removed it, so its slot must be looked at when its
        // turn comes, not copied at the start.
        Assert.Equal(["a", "b"], SendAndTake());
        Assert.Equal(["a", "b"], SendAndTake());
    }

    [Fact]
    public void CallbackAddedDuringSendIsFirstCalledByTheNextSend()
    {
        var added = false;
        _handler.Add(() =>
        {
            _calls.Add("a");
            // Without the flag each send would add another d, and the second result would no
            // longer show a single late entry.
            if (!added)
            {
                added = true;
                _handler.Add(Record("d"));
            }
        });
        _handler.Add(Record("b"));

        Assert.Equal(["a", "b"], SendAndTake());
        Assert.Equal(["a", "b", "d"], SendAndTake());
    }

    [Fact]
    public void NestedSendCallsEveryoneAndCompactionWaitsForTheOuterSendAndACleanOne()
    {
        var depth = 0;
        var slotsAfterInnerSend = -1;
        Action? b = null;
        b = () =>
        {
            _calls.Add("b");
            _handler.Remove(b);
        };
        _handler.Add(() =>
        {
            _calls.Add("a");
            // Only the first run of a starts an inner send. That one calls a, b and c, and b
            // empties its slot; the outer pass then skips b and calls c, which gives a, a, b, c,
            // c.
            if (depth++ == 0)
            {
                _handler.Send();
                slotsAfterInnerSend = _handler.Slots;
            }
        });
        _handler.Add(b);
        _handler.Add(Record("c"));

        Assert.Equal(["a", "a", "b", "c", "c"], SendAndTake());
        // The inner send must not compact, because the outer one is still walking the same slots
        // by position.
        Assert.Equal(3, slotsAfterInnerSend);
        Assert.Equal(3, _handler.Slots);

        // depth is already 2, so this send doesn't nest; nothing is removed during it, and the
        // count drops to 2.
        Assert.Equal(["a", "c"], SendAndTake());
        Assert.Equal(2, _handler.Slots);
    }

    [Fact]
    public void RemoveTakesTheLastAddedOccurrenceAndIgnoresUnknownCallbacks()
    {
        var x = Record("x");
        _handler.Add(x);
        _handler.Add(Record("y"));
        _handler.Add(x);

        // A new delegate that was never added, so the removal finds no match and must leave the
        // list as it is.
        _handler.Remove(Record("never added"));
        Assert.Equal(["x", "y", "x"], SendAndTake());

        // The later x goes, leaving x, y; taking the first one would leave y, x.
        _handler.Remove(x);
        Assert.Equal(["x", "y"], SendAndTake());
        Assert.Equal(2, _handler.Slots);
    }

    [Fact]
    public void HandlerEventSubscribesAndUnsubscribes()
    {
        var a = Record("a");
        _handler.Handler += a;
        _handler.Handler += Record("b");
        Assert.Equal(["a", "b"], SendAndTake());

        _handler.Handler -= a;
        Assert.Equal(["b"], SendAndTake());
    }

    [Fact]
    public void AbsentCallbackIsSkipped()
    {
        _handler.Add(null);
        _handler.Add(Record("a"));

        Assert.Equal(["a"], SendAndTake());
    }

    [Fact]
    public void OnceWaitsForThePredicateThenRunsOnceAndLeaves()
    {
        // Exactly three answers: a fourth question would throw on the empty queue, so asking the
        // predicate again after the callback has run fails the test.
        var answers = new Queue<bool>([false, false, true]);
        var predicateCalls = 0;
        var runs = new List<int>();
        var send = 0;
        _handler.Once(() => runs.Add(send), () =>
        {
            predicateCalls++;
            return answers.Dequeue();
        });

        // The lambda captures the loop variable itself, so runs records the number of the send
        // that ran it: 3, the first with a true answer.
        for (send = 1; send <= 5; send++)
        {
            _handler.Send();
        }

        Assert.Equal([3], runs);
        Assert.Equal(3, predicateCalls);
        // The third send empties the slot and the later ones, which remove nothing, close it.
        Assert.Equal(0, _handler.Slots);
    }

    [Fact]
    public void OnceWithoutPredicateRunsOnTheFirstSend()
    {
        var runs = 0;
        _handler.Once(() => runs++);

        _handler.Send();
        _handler.Send();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void ThrowingCallbackEndsTheSendButLeavesTheHandlerIdle()
    {
        var a = Record("a");
        var throwNow = true;
        _handler.Add(a);
        _handler.Add(() =>
        {
            _calls.Add("b");
            if (throwNow)
            {
                throwNow = false;
                throw new InvalidOperationException("boom");
            }
        });
        _handler.Add(Record("c"));

        _calls.Clear();
        // The exception passes through Send to its caller, and c isn't reached in this pass.
        Assert.Throws<InvalidOperationException>(_handler.Send);
        Assert.Equal(["a", "b"], _calls);

        // Idle again: the removal takes the slot out at once instead of leaving a hole.
        _handler.Remove(a);
        Assert.Equal(2, _handler.Slots);
        Assert.Equal(["b", "c"], SendAndTake());
    }

    [Fact]
    public void RemovalDuringSendStillCompactsAfterAnEarlierThrow()
    {
        var throwNow = true;
        Action? self = null;
        self = () =>
        {
            _calls.Add("self");
            _handler.Remove(self);
        };
        _handler.Add(() =>
        {
            if (throwNow)
            {
                throwNow = false;
                throw new InvalidOperationException("boom");
            }
        });
        _handler.Add(self);
        _handler.Add(Record("c"));

        Assert.Throws<InvalidOperationException>(_handler.Send);
        // The first callback no longer throws and records nothing, so the list starts with self. A
        // count left over from the failed send would keep the gap from closing, and the 2 below
        // would stay 3.
        Assert.Equal(["self", "c"], SendAndTake());
        Assert.Equal(3, _handler.Slots);
        Assert.Equal(["c"], SendAndTake());
        Assert.Equal(2, _handler.Slots);
    }

    [Fact]
    public void ClearDuringSendStopsThePassWithoutReadingPastTheEnd()
    {
        _handler.Add(Record("a"));
        _handler.Add(() =>
        {
            _calls.Add("clear");
            _handler.Clear();
        });
        _handler.Add(Record("c"));
        _handler.Add(Record("d"));

        // c and d were still due, but the list is empty once the second callback returns, so the
        // pass must check the current length before each read.
        Assert.Equal(["a", "clear"], SendAndTake());
        Assert.Equal(0, _handler.Slots);

        // The handler stays usable after being cleared in mid-send.
        _handler.Add(Record("e"));
        Assert.Equal(["e"], SendAndTake());
    }

    [Fact]
    public void ArgumentFormPassesTheValueAndGatesOnceByIt()
    {
        var handler = new EventHandler<int>();
        var seen = new List<string>();
        Action<int>? self = null;
        self = v =>
        {
            seen.Add($"self{v}");
            handler.Remove(self);
        };
        handler.Add(v => seen.Add($"a{v}"));
        handler.Add(self);
        // The predicate gets the sent value: 1 is refused, so the callback waits; 2 runs it and
        // removes it; 3 finds only the first callback, as self has left during the first send.
        handler.Once(v => seen.Add($"once{v}"), v => v == 2);

        handler.Send(1);
        handler.Send(2);
        handler.Send(3);

        Assert.Equal(["a1", "self1", "a2", "once2", "a3"], seen);
    }
}
