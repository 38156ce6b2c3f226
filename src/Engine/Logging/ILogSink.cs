namespace Engine;

/// <summary>Receives every line written to the engine's log; may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);

    /// <summary>Lines that belong together; a sink that flushes may do so once for all of them.</summary>
    void WriteBatch(LogType type, IReadOnlyList<string> messages)
    {
        foreach (var message in messages)
        {
            Write(type, message);
        }
    }
}
