namespace Engine;

/// <summary>
/// Where the engine runs its file reads and decoding: the thread pool, or inline when a test wants
/// reads to finish inside the call. Results always reach the frame loop through <see cref="MainThread"/>.
/// </summary>
public static class BackgroundReads
{
    private static volatile bool _runInline;

    static BackgroundReads() => EngineRuntime.Resetting += () => _runInline = false;

    public static bool RunInline
    {
        get => _runInline;
        set => _runInline = value;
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
}
