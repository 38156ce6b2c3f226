namespace Engine;

/// <summary>
/// Where the engine runs its file reads and decoding: the thread pool, or inline when a test wants
/// reads to finish inside the call. Results always reach the frame loop through <see cref="MainThread"/>.
/// </summary>
public static class BackgroundReads
{
    private static readonly object Gate = new();
    private static volatile bool _runInline;
    private static volatile bool _oneStagePerFrame;
    private static int _pending;

    internal static void Reset()
    {
        _runInline = false;
        _oneStagePerFrame = false;
    }

    public static bool RunInline
    {
        get => _runInline;
        set => _runInline = value;
    }

    /// <summary>With <see cref="RunInline"/>: a staged read runs one stage per frame, so its progress can be watched frame by frame.</summary>
    public static bool OneStagePerFrame
    {
        get => _oneStagePerFrame;
        set => _oneStagePerFrame = value;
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

    /// <summary>
    /// Runs a read made of stages, each yielding the progress it reached. <paramref name="progress"/> gets those
    /// values and <paramref name="done"/> the failure (null when the read ended well), both on the frame loop.
    /// </summary>
    public static void StartStaged(IEnumerator<float> stages, Action<float> progress, Action<Exception?> done)
    {
        if (_runInline && _oneStagePerFrame)
        {
            RunOneStage(stages, progress, done);
            return;
        }

        Start(() =>
        {
            Exception? failure = null;
            try
            {
                using (stages)
                {
                    while (stages.MoveNext())
                    {
                        var reached = stages.Current;
                        MainThread.Post(() => progress(reached));
                    }
                }
            }
            catch (Exception e)
            {
                // Nothing may escape a background read: the failure is handed to the frame loop.
                failure = e;
            }

            MainThread.Post(() => done(failure));
        });
    }

    private static void RunOneStage(IEnumerator<float> stages, Action<float> progress, Action<Exception?> done)
    {
        bool more;
        try
        {
            more = stages.MoveNext();
        }
        catch (Exception e)
        {
            // As on the thread pool: the failure is handed to the frame loop.
            stages.Dispose();
            MainThread.Post(() => done(e));
            return;
        }

        if (!more)
        {
            stages.Dispose();
            MainThread.Post(() => done(null));
            return;
        }

        var reached = stages.Current;
        MainThread.Post(() =>
        {
            progress(reached);
            RunOneStage(stages, progress, done);
        });
    }
}
