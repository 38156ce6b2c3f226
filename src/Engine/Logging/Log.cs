using System.Globalization;

namespace Engine;

/// <summary>
/// The engine's log. Lines go to every registered sink; download threads write here too,
/// so the sink list is guarded by a lock.
/// </summary>
public static class Log
{
    private static readonly object SinkLock = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }

    public static void Info(object? message) => Write(LogType.Info, message?.ToString() ?? "");

    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "");

    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "");

    public static void InfoFormat(string format, params object?[] args) => Write(LogType.Info, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void WarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void ErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>Several lines of one type at once; sinks that buffer write them with a single flush.</summary>
    public static void WriteBatch(LogType type, IReadOnlyList<string> messages)
    {
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            sink.WriteBatch(type, messages);
        }
    }

    public static void Write(LogType type, string message)
    {
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            sink.Write(type, message);
        }
    }
}
