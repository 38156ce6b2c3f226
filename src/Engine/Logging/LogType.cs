namespace Engine;

/// <summary>Severity of a line written to the engine's log.</summary>
public enum LogType
{
    Info,
    Warning,
    Error,
}
