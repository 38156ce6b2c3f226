/*
 * Makes the server answer 500 and looks at two error lines: the one starting with "Download of",
 * which obeys BaseLogger.level, and the callback line, which is expected at each tested level. The
 * level is set before the job starts, and the sink is in place by then.
 */
using Engine;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>The framework's own failure line follows the launch settings' log level and carries the exception's stack.</summary>
public sealed class DownloadFailureLogTests() : ServedFileTestBase(File, TestData.Bytes(10_000, seed: 3))
{
    /// <summary>
    /// Hides System.IO.File inside this class and is also the name handed to the base constructor.
    /// </summary>
    private const string File = "c/d.pakres";
    private const string CallbackLine = "ResCallback exception. message: ";

    [Theory]
    [InlineData(LogLevel.All, true)]
    [InlineData(LogLevel.Error, true)]
    [InlineData(LogLevel.Off, false)]
    public void The_failure_line_passes_the_level_with_its_exception_while_the_fixed_callback_line_always_does(LogLevel level, bool written)
    {
        BaseLogger.level = level;
        Server.Inject(File, Fault.WithStatus(500));
        using var log = new CaptureLogSink();

        var job = Jobs.Resumable(Server.Url, File, SavePath, Bytes.Length, Crc).Finished();

        Assert.Equal("response callback exception", job.errorMsg);
        // The callback line can arrive after the job reports finished, so it is awaited. The
        // failure lines are read once right after, which relies on them being logged no later than
        // it.
        TestData.WaitUntil(() => log.Messages(LogType.Error).Any(m => m.StartsWith(CallbackLine, StringComparison.Ordinal)));
        var failures = log.Messages(LogType.Error).Where(m => m.StartsWith("Download of ", StringComparison.Ordinal)).ToArray();
        if (!written)
        {
            Assert.Empty(failures);
            return;
        }

        // One log entry holds several lines: the summary, then the exception's type and message,
        // then its stack, whose frames are indented.
        var lines = Assert.Single(failures).Split('\n');
        Assert.StartsWith($"Download of {File} from {Server.Url}{File} failed: response callback exception (", lines[0]);
        Assert.StartsWith("System.Net.Http.HttpRequestException: ", lines[1]);
        Assert.Contains(lines, l => l.TrimStart().StartsWith("at System.Net.Http.HttpResponseMessage.EnsureSuccessStatusCode", StringComparison.Ordinal));
    }
}
