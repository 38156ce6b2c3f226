/// <summary>
/// Threshold of <see cref="BaseLogger"/>: a message passes when the level is at most its severity.
/// </summary>
public enum LogLevel
{
    All = 0,
    Info = 1,
    Warn = 2,
    Error = 3,
    Off = 4,
}
