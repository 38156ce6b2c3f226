namespace Engine;

/// <summary>Frame timing: scaled (game) and real deltas, the time scale, and the frame count.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;

    private static double _totalTime;
    private static double _unscaledTime;

    /// <summary>Game-time seconds of the current frame (the fixed delta during fixed steps).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    public static float TotalTime => (float)_totalTime;

    public static float UnscaledTime => (float)_unscaledTime;

    internal static double PreciseTotalTime => _totalTime;

    public static int FrameCount { get; private set; }

    internal static void BeginFrame(float seconds)
    {
        if (seconds < 0 || float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame cannot last a negative time.");
        }

        FrameCount++;
        UnscaledDeltaTime = seconds;
        DeltaTime = seconds * TimeScale;
        _unscaledTime += seconds;
        _totalTime += (double)seconds * TimeScale;
    }

    internal static void OverrideDelta(float delta) => DeltaTime = delta;

    internal static void Reset()
    {
        _totalTime = 0;
        _unscaledTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeScale = 1f;
        FrameCount = 0;
    }
}
