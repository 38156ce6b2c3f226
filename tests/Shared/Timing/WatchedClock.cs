using Microsoft.Extensions.Time.Testing;

namespace Tests.Shared;

/// <summary>
/// A fake clock that knows which of its timers are armed, so a test can move time exactly when the code
/// under test has started waiting: a ten-second timeout then passes in one call, at the exact boundary.
/// </summary>
public sealed class WatchedClock : FakeTimeProvider
{
    private readonly Lock gate = new();
    private readonly HashSet<WatchedTimer> armed = [];
    private int armings;

    /// <summary>Timers that are due some time: armed and neither fired (one-shot) nor disposed.</summary>
    public int Armed
    {
        get
        {
            lock (gate)
            {
                return armed.Count;
            }
        }
    }

    /// <summary>How often any timer was armed or re-armed with a finite due time.</summary>
    public int Armings => Volatile.Read(ref armings);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new WatchedTimer(this, period);
        timer.Inner = base.CreateTimer(timer.Fire(callback), state, dueTime, period);
        timer.Track(dueTime);
        return timer;
    }

    /// <summary>Waits (on real I/O elsewhere, so in real time, bounded) until the condition on this clock holds.</summary>
    public void WaitFor(Func<WatchedClock, bool> condition, string what, int timeoutMs = 15_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition(this))
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException($"the clock never saw {what}");
            }

            Thread.Sleep(1);
        }
    }

    private void SetArmed(WatchedTimer timer, bool isArmed)
    {
        lock (gate)
        {
            if (isArmed)
            {
                armed.Add(timer);
                armings++;
            }
            else
            {
                armed.Remove(timer);
            }
        }
    }

    private sealed class WatchedTimer(WatchedClock clock, TimeSpan period) : ITimer
    {
        private TimeSpan period = period;

        public ITimer Inner { get; set; } = null!;

        public TimerCallback Fire(TimerCallback callback) => state =>
        {
            if (period == Timeout.InfiniteTimeSpan)
            {
                clock.SetArmed(this, false);
            }

            callback(state);
        };

        public void Track(TimeSpan dueTime) => clock.SetArmed(this, dueTime != Timeout.InfiniteTimeSpan);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            this.period = period;
            Track(dueTime);
            return Inner.Change(dueTime, period);
        }

        public void Dispose()
        {
            clock.SetArmed(this, false);
            Inner.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            clock.SetArmed(this, false);
            return Inner.DisposeAsync();
        }
    }
}
