using Engine;

namespace Desktop;

/// <summary>Passes on the lines at or above a level, as the launcher's logger counts levels.</summary>
public sealed class LevelFilterSink(ILogSink inner, LogLevel level) : ILogSink
{
    public void Write(LogType type, string message)
    {
        if (Passes(type))
        {
            inner.Write(type, message);
        }
    }

    // A batch is one type, so it passes whole and keeps the inner sink's single flush.
    public void WriteBatch(LogType type, IReadOnlyList<string> messages)
    {
        if (Passes(type))
        {
            inner.WriteBatch(type, messages);
        }
    }

    private bool Passes(LogType type)
    {
        var severity = type switch
        {
            LogType.Error => LogLevel.Error,
            LogType.Warning => LogLevel.Warn,
            _ => LogLevel.Info,
        };
        return level <= severity;
    }
}
