using Engine;

namespace Desktop;

/// <summary>Passes on the lines at or above a level, as the launcher's logger counts levels.</summary>
public sealed class LevelFilterSink(ILogSink inner, LogLevel level) : ILogSink
{
    public void Write(LogType type, string message)
    {
        var severity = type switch
        {
            LogType.Error => LogLevel.Error,
            LogType.Warning => LogLevel.Warn,
            _ => LogLevel.Info,
        };
        if (level <= severity)
        {
            inner.Write(type, message);
        }
    }
}
