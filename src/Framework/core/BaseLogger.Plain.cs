/// <summary>
/// The framework's own lines, beside the colour-tagged ones: the same threshold, so <see cref="LogLevel.Off"/>
/// silences them too, but no colour tag, so their texts read and match exactly as written. An exception,
/// when given, follows on the next lines with its type, message and stack.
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
