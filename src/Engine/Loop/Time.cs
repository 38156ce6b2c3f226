namespace Engine;

/// <summary>Frame timing: scaled (game) and real deltas, the time scale, and the frame count.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The largest game-time step one frame may take unless set otherwise: a third of a second.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float _maximumDeltaTime = DefaultMaximumDeltaTime;

    private static double _totalTime;
    private static double _unscaledTime;

    /// <summary>Game-time seconds of the current frame (the fixed delta during fixed steps).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>
    /// The most game time one frame may advance: a stall of the window or the machine then runs a
    /// bounded number of fixed steps instead of catching up all at once.
    /// </summary>
    public static float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maximumDeltaTime = value;
        }
    }

    /// <summary>True when this frame's game time was cut to <see cref="MaximumDeltaTime"/>.</summary>
    public static bool FrameClamped { get; private set; }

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
        var scaled = seconds * TimeScale;
        FrameClamped = scaled > _maximumDeltaTime;
        DeltaTime = FrameClamped ? _maximumDeltaTime : scaled;
        _unscaledTime += seconds;
        _totalTime += DeltaTime;
    }

    internal static void OverrideDelta(float delta) => DeltaTime = delta;

    internal static void Reset()
    {
        _totalTime = 0;
        _unscaledTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        TimeScale = 1f;
        _maximumDeltaTime = DefaultMaximumDeltaTime;
        FrameClamped = false;
        FrameCount = 0;
    }
}
