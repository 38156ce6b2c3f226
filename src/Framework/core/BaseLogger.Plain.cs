/// <summary>
/// The logging rule: a few fixed lines go straight to the engine's log, unfiltered (a download's address, the
/// answer to a request, the bundle-metadata results, a double release to a pool); every other line goes through
/// <see cref="BaseLogger"/> at its level, with the exception that caused it attached, never only its message.
/// These are the framework's own lines: the same threshold, so <see cref="LogLevel.Off"/> silences them too, but
/// no colour tag, so their texts read and match exactly as written. An exception follows on the next lines.
/// </summary>
public static partial class BaseLogger
{
    public static void Info(string text)
    {
        if (Passes(LogLevel.Info))
        {
            Engine.Log.Info(text);
        }
    }

    public static void Warning(string text, Exception? exception = null)
    {
        if (Passes(LogLevel.Warn))
        {
            Engine.Log.Warning(WithException(text, exception));
        }
    }

    public static void Error(string text, Exception? exception = null)
    {
        if (Passes(LogLevel.Error))
        {
            Engine.Log.Error(WithException(text, exception));
        }
    }

    private static string WithException(string text, Exception? exception) => exception is null ? text : text + "\n" + exception;
}
