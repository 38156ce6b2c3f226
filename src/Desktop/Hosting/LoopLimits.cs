namespace Desktop;

/// <summary>
/// How a run advances and ends: after an amount of frame time, after the frame in which a log line
/// appears (and then the frame time asked for, if any), or when the window closes; with a fixed step,
/// every frame advances by the same seconds.
/// </summary>
public sealed record LoopLimits(float? QuitAfterSeconds = null, float? FixedStep = null, string? QuitOnLog = null);
