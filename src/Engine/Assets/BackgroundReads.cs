namespace Engine;

/// <summary>
/// Where the engine runs its file reads and decoding: the thread pool, or inline when a test wants
/// reads to finish inside the call. Results always reach the frame loop through <see cref="MainThread"/>.
/// </summary>
public static class BackgroundReads
{
    private static volatile bool _runInline;
    private static volatile bool _oneStagePerFrame;

    static BackgroundReads() => EngineRuntime.Resetting += () =>
    {
        _runInline = false;
        _oneStagePerFrame = false;
    };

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

    public static void Start(Action work)
    {
        if (_runInline)
        {
            work();
        }
        else
        {
            ThreadPool.QueueUserWorkItem(_ => work());
        }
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
