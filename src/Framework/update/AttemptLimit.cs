namespace ResUpdate;

/// <summary>
/// The time limit of one download attempt: one timer on the network clock, armed for each wait (the response,
/// then every read that does not complete at once) and disarmed when the wait ends. When it runs out it
/// cancels what the attempt is waiting for, so a timed-out wait always completes and nothing of it lingers.
/// </summary>
internal sealed class AttemptLimit : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(ThreadDownloader.MAX_WAIT_TIME);
    private readonly CancellationTokenSource timer;
    private readonly CancellationTokenSource whole;
    private readonly CancellationTokenSource linked;

    /// <summary>A limit per wait; <paramref name="wholeLimit"/> also bounds the attempt as a whole (infinite for none).</summary>
    public AttemptLimit(CancellationToken attempt, TimeProvider clock, TimeSpan wholeLimit)
    {
        Clock = clock;
        timer = new CancellationTokenSource(Timeout.InfiniteTimeSpan, clock);
        whole = new CancellationTokenSource(wholeLimit, clock);
        linked = CancellationTokenSource.CreateLinkedTokenSource(attempt, timer.Token, whole.Token);
    }

    /// <summary>The clock every limit of this attempt runs on.</summary>
    public TimeProvider Clock { get; }

    /// <summary>Cancelled when the attempt ends or a limit runs out.</summary>
    public CancellationToken Token => linked.Token;

    public void Arm() => timer.CancelAfter(Limit);

    /// <summary>Ends a wait; false when a limit ran out during it (even if the awaited thing came at the same moment).</summary>
    public bool Disarm()
    {
        timer.CancelAfter(Timeout.InfiniteTimeSpan);
        return !timer.IsCancellationRequested && !whole.IsCancellationRequested;
    }

    public void Dispose()
    {
        linked.Dispose();
        whole.Dispose();
        timer.Dispose();
    }
}
