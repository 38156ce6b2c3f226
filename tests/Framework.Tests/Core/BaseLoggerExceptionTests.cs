/*
 * Runs each logger method that can carry an exception, plus Info, at every log level and compares
 * what reaches the capturing sink. The table gives the highest level at which a method still
 * writes and the text around the exception; Call maps the method name to the real call. The level
 * is static, so Dispose resets the engine after closing the sink.
 */
using Engine;

namespace Framework.Tests.Core;

/// <summary>The framework's own lines and the lines that carry an exception: the same threshold, the exception's stack kept.</summary>
public sealed class BaseLoggerExceptionTests : IDisposable
{
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        _log.Dispose();
        EngineRuntime.Reset();
    }

    // Method, the highest level it passes, the engine's log type, the text before the exception, the text after it.
    public static TheoryData<string, LogLevel, LogType, string, string> Methods => new()
    {
        { "Info", LogLevel.Info, LogType.Info, "a{0}", "" },
        { "Warning", LogLevel.Warn, LogType.Warning, "a{0}\n", "" },
        { "Error", LogLevel.Error, LogType.Error, "a{0}\n", "" },
        { "LogWarning", LogLevel.Warn, LogType.Warning, "<color=#00ccee>a{0}\n", "</color>" },
        { "LogError", LogLevel.Error, LogType.Error, "<color=#ff0000>a{0}\n", "</color>" },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Writes_the_line_and_the_whole_exception_only_up_to_its_level(string method, LogLevel passesUpTo, LogType type, string before, string after)
    {
        var thrown = Thrown();
        // A method writes while the level is at or below its own: a row with Warn expects one line
        // at level Warn and none at a higher one.
        foreach (var level in Enum.GetValues<LogLevel>())
        {
            // The sink collects across the loop, so it is emptied to let Assert.Single judge this
            // level alone.
            _log.Clear();
            BaseLogger.level = level;

            Call(method, thrown);

            if (level > passesUpTo)
            {
                Assert.Empty(_log.Entries);
                continue;
            }

            var entry = Assert.Single(_log.Entries);
            Assert.Equal(type, entry.Type);
            // Info is called without the exception, so its expected line is the bare text. The
            // literal a{0} in each row also shows that the text is not run through a formatter.
            var exception = method == "Info" ? "" : thrown.ToString();
            Assert.Equal(before + exception + after, entry.Message);
            Assert.True(method == "Info" || entry.Message.Contains(nameof(Thrown), StringComparison.Ordinal), "the stack is kept");
        }
    }

    [Fact]
    public void Without_an_exception_the_plain_lines_are_the_text_alone()
    {
        BaseLogger.level = LogLevel.All;

        BaseLogger.Warning("w");
        BaseLogger.Error("e");

        Assert.Equal([new LogEntry(LogType.Warning, "w"), new LogEntry(LogType.Error, "e")], _log.Entries);
    }

    private static void Call(string method, Exception thrown)
    {
        switch (method)
        {
            case "Info": BaseLogger.Info("a{0}"); break;
            case "Warning": BaseLogger.Warning("a{0}", thrown); break;
            case "Error": BaseLogger.Error("a{0}", thrown); break;
            case "LogWarning": BaseLogger.LogWarning("a{0}", thrown); break;
            case "LogError": BaseLogger.LogError("a{0}", thrown); break;
            // A table name without a case fails here; otherwise it would pass unnoticed at the
            // levels where no line is expected.
            default: throw new ArgumentOutOfRangeException(nameof(method));
        }
    }

    private static InvalidDataException Thrown()
    {
        // Really thrown and caught, because an exception that is only constructed has no stack
        // trace. This method's name in the trace is what the test looks for.
        try
        {
            throw new InvalidDataException("broken");
        }
        catch (InvalidDataException e)
        {
            return e;
        }
    }
}
