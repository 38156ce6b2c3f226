/*
 * Drives single downloader jobs against a local static server and checks both ends: the files left
 * on disk and the requests the server recorded. InitializeAsync puts the 200,000 test bytes in the
 * remote directory and starts the server; the tests then build a job through Jobs, wait for it
 * with Finished, and read its result fields. A resumable job collects data in SavePath plus ".tmp"
 * and moves it to SavePath once verified, so many tests plant a partial file there first. A plain
 * job uses neither a range nor a partial file.
 */
using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>Downloads against a real ASP.NET Core static file server that honours byte ranges.</summary>
public sealed class ThreadDownloaderTests : IAsyncLifetime
{
    /// <summary>
    /// Hides System.IO.File inside this class, which is why file calls below spell out the
    /// namespace. The same relative path serves as the name on the server and under the local
    /// directory.
    /// </summary>
    private const string File = "lzma/ui.pakres";
    private readonly TempDir remote = new();
    private readonly TempDir local = new();
    private readonly byte[] bytes = TestData.Bytes(200_000);
    private StaticServer server = null!;

    private string SavePath => local.File(File);

    /// <summary>
    /// Decimal text of the checksum over the genuine bytes, in the form the downloader takes it.
    /// </summary>
    private string Crc => FileToCRC32.GetCRC32(bytes);

    public Task InitializeAsync()
    {
        // The constructor cannot await, so set-up and tear-down go through IAsyncLifetime; the
        // file is in place before the server starts.
        remote.Write(File, bytes);
        server = StaticServer.Start(remote.Path);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops before the directory it serves from is deleted.
        await server.DisposeAsync();
        remote.Dispose();
        local.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(70_000)]
    public void ResumableDownloadFetchesTheRemainderOfThePartialFileAndMovesItIntoPlace(int partialLength)
    {
        // The zero row writes no partial file at all, so its "bytes=0-" shows that a missing file
        // counts as length zero.
        if (partialLength > 0)
        {
            local.Write(File + ".tmp", bytes[..partialLength]);
        }

        using var log = new CaptureLogSink();
        var job = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();
        // No manager or frame loop runs in this test, so it makes this call itself before reading
        // the progress.
        job.UpdateCallBack();

        Assert.True(job.isSuccess, job.errorMsg);
        Assert.Equal("", job.errorMsg);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(SavePath));
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        // Exactly one request may be made: the remainder comes in a single answer, without a probe
        // for the length beforehand.
        var request = Assert.Single(server.RequestsFor(File));
        Assert.Equal($"bytes={partialLength}-", request.Range);
        Assert.Equal("HTTP/1.1", request.Protocol);
        // Size counts the partial file too, while TotalSize and bytesSize count what this attempt
        // fetches. With 70,000 bytes on disk, Size ends at 200,000 and the other two at 130,000.
        Assert.Equal(bytes.Length, job.progress.Size);
        Assert.Equal(bytes.Length - partialLength, job.progress.TotalSize);
        Assert.Equal(bytes.Length - partialLength, job.bytesSize);
        Assert.Contains(server.Url + File, log.Messages(LogType.Warning));
    }

    [Theory]
    [InlineData("right size, right crc", true, true, true, "")]
    [InlineData("size 0 skips the size check", false, true, true, "")]
    [InlineData("empty crc skips the crc check", true, false, true, "")]
    [InlineData("neither checked", false, false, true, "")]
    [InlineData("wrong size", true, true, false, "size verify failed")]
    [InlineData("wrong crc", true, true, false, "crc verify failed")]
    public void SizeAndCrcAreVerifiedOnlyWhenGiven(string row, bool giveSize, bool giveCrc, bool success, string error)
    {
        // The partial file holds bytes that are not the file's, so only a skipped crc check lets it through.
        var corrupt = TestData.Bytes(1000, seed: 9);
        local.Write(File + ".tmp", corrupt);
        // What a resume must assemble: the 1000 foreign bytes kept as they are, followed by the
        // served bytes from offset 1000. The total is still 200,000, so the size check alone
        // cannot notice the damage.
        var expected = corrupt.Concat(bytes[1000..]).ToArray();
        // The wrong size row asks for 200,001 bytes while 200,000 arrive; zero turns the check
        // off.
        var size = giveSize ? (row == "wrong size" ? bytes.Length + 1 : bytes.Length) : 0;
        // The checksum of the genuine file is the wrong one here, because the assembled file
        // begins with foreign bytes. The passing rows use the checksum of the assembled bytes
        // instead.
        var crc = giveCrc ? (row == "wrong crc" ? Crc : FileToCRC32.GetCRC32(expected)) : "";

        var job = Jobs.Resumable(server.Url, File, SavePath, size, crc).Finished();

        Assert.Equal(success, job.isSuccess);
        Assert.Equal(error, job.errorMsg);
        // A failed check must leave nothing at the final path, since the move happens only after
        // verification.
        Assert.Equal(success, System.IO.File.Exists(SavePath));
        if (success)
        {
            Assert.Equal(expected, System.IO.File.ReadAllBytes(SavePath));
        }
    }

    [Fact]
    public void WrongBytesDeleteThePartialFileSoTheNextAttemptStartsFromZero()
    {
        local.Write(File, System.Text.Encoding.ASCII.GetBytes("installed earlier"));
        // The 5000 foreign bytes make the first attempt resume at 5000 and reach the right size,
        // so the failure comes from the checksum.
        local.Write(File + ".tmp", TestData.Bytes(5000, seed: 3));

        var job = Jobs.Resumable(server.Url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.False(job.isSuccess);
        Assert.Equal("crc verify failed", job.errorMsg);
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
        // The earlier file survives because a resumable job touches the final path only after its
        // checks pass.
        Assert.Equal("installed earlier", System.IO.File.ReadAllText(SavePath));

        // The same downloader, back from the pool, retries.
        job.Reset();
        // Reuse follows this order: Reset, the Init without arguments, the Init that sets the new
        // job, then Start. State left from the failed attempt would show up in the assertions
        // below.
        job.Init();
        job.Init(File, server.Url, SavePath, bytes.Length, Crc, null, null, "");
        job.Start();
        job.Finished();

        Assert.True(job.isSuccess, job.errorMsg);
        // The second range starts at zero because the failed check deleted the partial file. Had
        // it stayed, the retry would build on the same bad bytes and fail again.
        Assert.Equal(["bytes=5000-", "bytes=0-"], server.RequestsFor(File).Select(r => r.Range));
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void PlainDownloadReplacesTheFinalFileWithoutARange()
    {
        // The old file is 100,000 bytes longer than the served one, so overwriting without
        // truncating would leave a tail and fail the comparison.
        local.Write(File, TestData.Bytes(300_000, seed: 4));

        var job = Jobs.Plain(server.Url, File, SavePath).Finished();

        Assert.True(job.isSuccess, job.errorMsg);
        Assert.Equal(DownLoadType.NewFile, job.downLoadType);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(SavePath));
        // An empty Range is how the server records a request that carried no such header.
        Assert.Equal("", Assert.Single(server.RequestsFor(File)).Range);
        Assert.False(System.IO.File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void PlainDownloadDeletesTheFinalFileBeforeTheRequest()
    {
        // Exists locally but not on the server, so the request is bound to fail.
        local.Write("missing.pakres", System.Text.Encoding.ASCII.GetBytes("stale"));

        using var log = new CaptureLogSink();
        var job = Jobs.Plain(server.Url, "missing.pakres", local.File("missing.pakres")).Finished();

        Assert.False(job.isSuccess);
        Assert.Equal("response callback exception", job.errorMsg);
        // The stale file is gone although nothing replaced it: a plain download gives up the old
        // content before it knows the outcome, unlike a resumable one.
        Assert.False(System.IO.File.Exists(local.File("missing.pakres")));
        // The line is written just after the attempt has finished.
        TestData.WaitUntil(() => log.Messages(LogType.Error).Any(m => m.StartsWith("ResCallback exception. message: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void PostSendsTheBodyAsAFormAndCompletesLikeAGet()
    {
        // The non-ASCII character makes the echoed text depend on the body being encoded as UTF-8,
        // in line with the charset asserted below.
        var job = Jobs.Plain(server.Url, "echo", local.File("echo.txt"), post: "name=值&x=1").Finished();

        Assert.True(job.isSuccess, job.errorMsg);
        Assert.Equal("posted:name=值&x=1", System.IO.File.ReadAllText(local.File("echo.txt")));
        var request = Assert.Single(server.RequestsFor("echo"));
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded;charset=UTF-8", request.ContentType);
    }

    [Theory]
    [InlineData("http://127.0.0.1:notaport/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("relative/")]
    public void AnAddressThatIsNotHttpFailsAsADownloadException(string url)
    {
        // A bad port, another scheme and a missing scheme all end in "download exception", which
        // keeps them apart from failures of the exchange itself, reported as "response callback
        // exception".
        var job = Jobs.Resumable(url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.False(job.isSuccess);
        Assert.Equal("download exception", job.errorMsg);
    }

    [Fact]
    public async Task AnHttpsServerWithAnUntrustedCertificateIsRefused()
    {
        using var certificate = SelfSignedCertificate.Create();
        await using var secure = StaticServer.Start(remote.Path, certificate);
        // Guards the test itself: over plain HTTP the refusal below would prove nothing about
        // certificates.
        Assert.StartsWith("https://", secure.Url);

        var job = Jobs.Resumable(secure.Url, File, SavePath, bytes.Length, Crc).Finished();

        Assert.False(job.isSuccess);
        Assert.Equal("response callback exception", job.errorMsg);
        // The refusal comes during the TLS handshake, so no HTTP request, and with it no path or
        // header, reaches the server.
        Assert.Empty(secure.Requests);
    }
}
