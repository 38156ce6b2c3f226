/*
 * Injects one server fault per test and checks the job's result, its error text and what is left
 * on disk. Resumable jobs collect bytes in a .tmp file beside the save path, so the tests look at
 * both paths to tell a kept partial file from a finished one. Where a retry or an offset matters,
 * the recorded Range headers show what the client asked for. Faults stay in force until healed, so
 * a retry that should succeed heals the file first.
 */
using Engine;
using Tests.Shared;
using Update.Tests.Support;
using System.Globalization;

namespace Update.Tests.Downloads;

/// <summary>Servers that misbehave at the byte level: ignored ranges, missing lengths, error statuses, dropped connections.</summary>
public sealed class ThreadDownloaderFaultTests() : ServedFileTestBase(File, TestData.Bytes(100_000, seed: 7))
{
    /// <summary>
    /// Hides System.IO.File in this class, which is why file calls are written with the full name.
    /// </summary>
    private const string File = "a/b.pakres";

    [Fact]
    public void AServerIgnoringTheRangeReplacesThePartialFileFromByteZero()
    {
        Server.Inject(File, Fault.IgnoreRange);
        // These 4,000 bytes are not a prefix of the served file, so appending the full body to
        // them would give 104,000 wrong bytes.
        Local.Write(File + ".tmp", TestData.Bytes(4000, seed: 8));

        var job = Jobs.Resumable(Server.Url, File, SavePath, Bytes.Length, Crc).Finished();

        Assert.True(job.isSuccess, job.errorMsg);
        Assert.Equal(Bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        Assert.Equal("bytes=4000-", Assert.Single(Server.Requests).Header("Range"));
        // The local size restarts at zero with the file: 100,000, not 4,000 more.
        Assert.Equal(Bytes.Length, job.localByteSize);
    }

    /// <summary>
    /// Only a known size gives an error text, as there is something to compare with; the other rows
    /// fail with an empty message.
    /// </summary>
    [Theory]
    [InlineData("resumable with a known size", true, true, "size verify failed")]
    [InlineData("resumable with size 0", true, false, "")]
    [InlineData("plain", false, false, "")]
    public void ABodyWithoutDeclaredLengthNeverSucceeds(string row, bool resumable, bool knownSize, string error)
    {
        Server.Inject(File, Fault.NoContentLength);

        var job = (resumable
            ? Jobs.Resumable(Server.Url, File, SavePath, knownSize ? Bytes.Length : 0, "")
            : Jobs.Plain(Server.Url, File, SavePath)).Finished();

        Assert.False(job.isSuccess, row);
        Assert.Equal(error, job.errorMsg);
        // A plain download leaves its file at the save path even though it did not succeed; a
        // resumable one puts nothing there.
        Assert.Equal(!resumable, System.IO.File.Exists(SavePath));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorStatusFailsInTheResponseCallbackAndIsLoggedWithTheFileAndTheStatus(int status)
    {
        Server.Inject(File, Fault.WithStatus(status));
        using var log = new CaptureLogSink();

        var job = Jobs.Resumable(Server.Url, File, SavePath, Bytes.Length, Crc).Finished();

        Assert.False(job.isSuccess);
        Assert.Equal("response callback exception", job.errorMsg);
        // The error status ends the attempt before any body is stored, so the error page cannot
        // become a partial file.
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        // Two separate lines are expected and may come after the job finishes, so both are awaited
        // before either is checked.
        TestData.WaitUntil(() => log.Messages(LogType.Error).Count() == 2);
        var callback = Assert.Single(log.Messages(LogType.Error), m => m.StartsWith("ResCallback exception. message: ", StringComparison.Ordinal));
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), callback);
        var failure = Assert.Single(log.Messages(LogType.Error), m => m.StartsWith("Download of ", StringComparison.Ordinal));
        Assert.StartsWith($"Download of {File} from {Server.Url}{File} failed: response callback exception (", failure);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), failure);
    }

    [Fact]
    public void AConnectionResetMidBodyKeepsWhatArrivedAndTheNextAttemptResumes()
    {
        Server.Inject(File, Fault.ResetAt(30_000));

        var first = Jobs.Resumable(Server.Url, File, SavePath, Bytes.Length, Crc);
        // The connection is dropped only after the client has counted all 30,000 bytes; an earlier
        // reset could lose bytes still in transit and make the partial length vary.
        TestData.WaitUntil(() => first.bytesSize == 30_000);
        Server.Resume();
        first.Finished();

        Assert.False(first.isSuccess);
        Assert.Equal("read bytes exception", first.errorMsg);
        Assert.Equal(Bytes[..30_000], System.IO.File.ReadAllBytes(SavePath + ".tmp"));

        Server.Heal(File);
        // The checksum given is for the whole file, so the resumed job must take the 30,000 bytes
        // already on disk into account as well as the new ones.
        var second = Jobs.Resumable(Server.Url, File, SavePath, Bytes.Length, Crc).Finished();

        Assert.True(second.isSuccess, second.errorMsg);
        Assert.Equal(Bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.Equal(["bytes=0-", "bytes=30000-"], Server.Requests.Select(r => r.Header("Range")));
    }
}
