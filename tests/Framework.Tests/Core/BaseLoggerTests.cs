/*
 * Checks the coloured logger methods without an exception: the tag put around the text, the engine
 * log type and the level up to which a line is written. Each table row is run by name through Call
 * at every level, and the sink is emptied before each run. Dispose closes the sink and resets the
 * engine, since the level is static.
 */
using Engine;

namespace Framework.Tests.Core;

public sealed class BaseLoggerTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        _log.Dispose();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The plain methods must keep a{0} as it stands, while the Format ones fill the placeholder,
    /// so x={0} with 5 gives x=5.
    /// </summary>
    public static TheoryData<string, LogLevel, LogType, string> Methods => new()
    {
        { "Log", LogLevel.Info, LogType.Info, "<color=#eeeeee>a{0}</color>" },
        { "LogFormat", LogLevel.Info, LogType.Info, "<color=#eeeeee>x=5</color>" },
        { "LogWarning", LogLevel.Warn, LogType.Warning, "<color=#00ccee>a{0}</color>" },
        { "LogWarningFormat", LogLevel.Warn, LogType.Warning, "<color=#00ccee>x=5</color>" },
        { "LogError", LogLevel.Error, LogType.Error, "<color=#ff0000>a{0}</color>" },
        { "LogErrorFormat", LogLevel.Error, LogType.Error, "<color=#ff0000>x=5</color>" },
    };

    private static void Call(string method)
    {
        switch (method)
        {
            case "Log": BaseLogger.Log("a{0}"); break;
            case "LogFormat": BaseLogger.LogFormat("x={0}", 5); break;
            case "LogWarning": BaseLogger.LogWarning("a{0}"); break;
            case "LogWarningFormat": BaseLogger.LogWarningFormat("x={0}", 5); break;
            case "LogError": BaseLogger.LogError("a{0}"); break;
            case "LogErrorFormat": BaseLogger.LogErrorFormat("x={0}", 5); break;
            default: throw new ArgumentOutOfRangeException(nameof(method));
        }
    }

    [Theory]
    [MemberData(nameof(Methods))]
    public void WritesWrappedLineOnlyUpToItsLevel(string method, LogLevel passesUpTo, LogType type, string expected)
    {
        foreach (var level in Enum.GetValues<LogLevel>())
        {
            _log.Clear();
            BaseLogger.level = level;

            Call(method);

            // Above the method's level the expected list is empty, so a suppressed line and an
            // unwanted extra one are caught by the same comparison.
            var written = level <= passesUpTo ? new[] { new LogEntry(type, expected) } : [];
            Assert.Equal(written, _log.Entries);
        }
    }

    [Fact]
    public void AbsentContentWritesEmptyTags()
    {
        // The lowest threshold, so the line can't be filtered out and the result shows only how
        // null is treated: as empty text between the tags.
        BaseLogger.level = LogLevel.All;

        BaseLogger.Log(null);

        Assert.Equal([new LogEntry(LogType.Info, "<color=#eeeeee></color>")], _log.Entries);
    }
}
