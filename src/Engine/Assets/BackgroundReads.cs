namespace Engine;

/// <summary>
/// Where the engine runs its file reads and decoding: the thread pool, or inline when a test wants
/// reads to finish inside the call. Results always reach the frame loop through <see cref="MainThread"/>.
/// </summary>
public static class BackgroundReads
{
    private static readonly object Gate = new();
    private static volatile bool _runInline;
    private static int _pending;

    static BackgroundReads() => EngineRuntime.Resetting += () => _runInline = false;

    public static bool RunInline
    {
        get => _runInline;
        set => _runInline = value;
    }

    /// <summary>Reads started and not yet finished (their results may still be on the way to the frame loop).</summary>
    public static int Pending => Volatile.Read(ref _pending);

    public static void Start(Action work)
    {
        if (_runInline)
        {
            work();
            return;
        }

        Interlocked.Increment(ref _pending);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                work();
            }
            finally
            {
                lock (Gate)
                {
                    Interlocked.Decrement(ref _pending);
                    Monitor.PulseAll(Gate);
                }
            }
        });
    }

    /// <summary>
    /// Waits in real time until no read is pending or the time is up; a loop whose clock runs faster
    /// than real time calls this so that reads finish within the frames that wait for them.
    /// </summary>
    public static bool WaitForPending(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            while (Volatile.Read(ref _pending) > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(Gate, left);
            }
        }

        return true;
    }
}
