/*
 * Places a .tmp file next to the save path before a download starts, then checks the outcome and
 * the Range headers the server saw. With a known size the client can judge the partial file by
 * itself: a whole one is finished locally, a wrong one is discarded before the request. With size
 * 0 it has to ask, and the server's refusal clears the partial file. Registered digests add a
 * check beyond the CRC.
 */
using Engine;
using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>
/// Partial files that reach the end of the file or beyond: left by a crash between the last write and the
/// rename, or by an older release whose file was longer. None of them is ever asked for past its end.
/// </summary>
public sealed class PartialFileTests() : ServedFileTestBase(File, TestData.Bytes(50_000, seed: 21))
{
    private const string File = "lzma/ui.pakres";

    /// <summary>
    /// Runs one attempt to its end; size 0 stands for an unknown length and an empty crc for
    /// nothing to compare.
    /// </summary>
    private ThreadDownloader Download(long size, string crc) => Jobs.Resumable(Server.Url, File, SavePath, size, crc).Finished();

    [Theory]
    [InlineData("with its crc")]
    [InlineData("without a crc to check")]
    [InlineData("with its crc, signed")]
    [InlineData("without a crc to check, signed")]
    public void APartialFileHoldingTheWholeFileIsFinishedWithoutARequest(string row)
    {
        if (row.EndsWith("signed", StringComparison.Ordinal))
        {
            // Registered before the download, because the digest has to be known when the partial
            // file is judged.
            ReleaseFileDigests.Set(new Dictionary<string, FileDigest> { [File] = FileDigest.Of(Bytes) });
        }

        Local.Write(File + ".tmp", Bytes);

        var job = Download(Bytes.Length, row == "with its crc" ? Crc : "");

        Assert.True(job.isSuccess, job.errorMsg);
        Assert.Equal(Bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        // No request at all shows that the local bytes alone completed the job.
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void AWholePartialFileWithItsCrcButNotTheSignedDigestIsNotKept()
    {
        // The digest belongs to other bytes of the same length, so size and CRC match and only the
        // digest can reject the file.
        ReleaseFileDigests.Set(new Dictionary<string, FileDigest> { [File] = FileDigest.Of(TestData.Bytes(50_000, seed: 24)) });
        Local.Write(File + ".tmp", Bytes);

        var job = Download(Bytes.Length, Crc);

        Assert.False(job.isSuccess);
        // The partial file was dropped and fetched again from zero; the served bytes have the same
        // wrong digest, so the job still fails.
        Assert.Equal("bytes=0-", Assert.Single(Server.Requests).Header("Range"));
    }

    [Theory]
    [InlineData("the whole length with other bytes", 50_000)]
    [InlineData("longer, from an older release", 80_000)]
    [InlineData("longer, the file with bytes after it", -1)]
    public void APartialFileThatIsNotTheFileStartsOverFromByteZeroInTheSameAttempt(string row, int length)
    {
        // A negative length means the right 50,000 bytes plus 100 more, 50,100 in all: a correct
        // beginning does not make the file acceptable.
        var partial = length < 0 ? [.. Bytes, .. TestData.Bytes(100, seed: 23)] : TestData.Bytes(length, seed: 22);
        Local.Write(File + ".tmp", partial);

        var job = Download(Bytes.Length, Crc);

        Assert.True(job.isSuccess, $"{row}: {job.errorMsg}");
        Assert.Equal(Bytes, System.IO.File.ReadAllBytes(SavePath));
        // A single request from byte zero proves the restart needed no failed attempt first.
        Assert.Equal("bytes=0-", Assert.Single(Server.Requests).Header("Range"));
    }

    [Fact]
    public void AServerThatFindsThePartialFilePastItsEndDropsItSoTheNextAttemptStartsOver()
    {
        // Without a known size only the server can tell; its 416 ends the partial file.
        Local.Write(File + ".tmp", TestData.Bytes(60_000, seed: 24));
        using var log = new CaptureLogSink();

        // The client asks from byte 60,000 of a 50,000-byte file, a range the server cannot
        // satisfy.
        var first = Download(0, "");

        Assert.False(first.isSuccess);
        Assert.Equal("response callback exception", first.errorMsg);
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        Assert.Contains(log.Messages(LogType.Error), m => m.StartsWith($"Download of {File} from {Server.Url}{File} failed: response callback exception", StringComparison.Ordinal) && m.Contains("416", StringComparison.Ordinal));

        // The .tmp file is gone, so this attempt has no offset to resume from and begins at zero.
        var second = Download(0, "");

        Assert.True(second.isSuccess, second.errorMsg);
        Assert.Equal(Bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.Equal(["bytes=60000-", "bytes=0-"], Server.Requests.Select(r => r.Header("Range")));
    }
}
