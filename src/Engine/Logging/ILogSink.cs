namespace Engine;

/// <summary>Receives every line written to the engine's log; may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);
}
