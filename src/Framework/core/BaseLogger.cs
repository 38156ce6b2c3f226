/// <summary>
/// Leveled logging front: filters by one process-wide threshold and colours each line by severity.
/// </summary>
public static partial class BaseLogger
{
    private const string InfoOpen = "<color=#eeeeee>";
    private const string WarningOpen = "<color=#00ccee>";
    private const string ErrorOpen = "<color=#ff0000>";
    private const string Close = "</color>";

    private const LogLevel DefaultLevel = LogLevel.All;

    public static LogLevel level = DefaultLevel;

    internal static void Reset() => level = DefaultLevel;

    public static void Log(object? content)
    {
        if (Passes(LogLevel.Info))
        {
            Engine.Log.Info(InfoOpen + content + Close);
        }
    }

    // The caller's placeholders stay in the format so the engine expands them exactly once.
    public static void LogFormat(string format, params object?[] args)
    {
        if (Passes(LogLevel.Info))
        {
            Engine.Log.InfoFormat(InfoOpen + format + Close, args);
        }
    }

    /// <summary>Writes lines already formatted at information level in one batch, so a long report is flushed once.</summary>
    public static void LogLines(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0 || !Passes(LogLevel.Info))
        {
            return;
        }

        var wrapped = new string[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            wrapped[i] = InfoOpen + lines[i] + Close;
        }

        Engine.Log.WriteBatch(Engine.LogType.Info, wrapped);
    }

    /// <summary>Whether lines of the given level are written at all, so callers can skip composing them.</summary>
    public static bool IsLogging(LogLevel bound) => Passes(bound);

    public static void LogWarning(object? content)
    {
        if (Passes(LogLevel.Warn))
        {
            Engine.Log.Warning(WarningOpen + content + Close);
        }
    }

    /// <summary>A warning with the exception that caused it: its type, message and stack follow the content.</summary>
    public static void LogWarning(object? content, Exception exception)
    {
        if (Passes(LogLevel.Warn))
        {
            Engine.Log.Warning(WarningOpen + content + "\n" + exception + Close);
        }
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (Passes(LogLevel.Warn))
        {
            Engine.Log.WarningFormat(WarningOpen + format + Close, args);
        }
    }

    public static void LogError(object? content)
    {
        if (Passes(LogLevel.Error))
        {
            Engine.Log.Error(ErrorOpen + content + Close);
        }
    }

    /// <summary>An error with the exception that caused it: its type, message and stack follow the content.</summary>
    public static void LogError(object? content, Exception exception)
    {
        if (Passes(LogLevel.Error))
        {
            Engine.Log.Error(ErrorOpen + content + "\n" + exception + Close);
        }
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (Passes(LogLevel.Error))
        {
            Engine.Log.ErrorFormat(ErrorOpen + format + Close, args);
        }
    }

    private static bool Passes(LogLevel bound) => (int)level <= (int)bound;
}
