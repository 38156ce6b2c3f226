using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>The response and per-read limits, run on a fake network clock that the test moves across them.</summary>
public sealed class ThreadDownloaderTimeoutTests : IDisposable
{
    private static readonly TimeSpan JustShort = TimeSpan.FromMilliseconds(ThreadDownloader.MAX_WAIT_TIME - 1);
    private readonly TempDir remote = new();
    private readonly TempDir local = new();
    private readonly WatchedClock clock = new();
    private readonly byte[] bytes = TestData.Bytes(10_000);
    private readonly FaultServer server;

    public ThreadDownloaderTimeoutTests()
    {
        EngineRuntime.Reset();
        NetworkClock.Provider = clock;
        remote.Write("head.pakres", bytes);
        remote.Write("body.pakres", bytes);
        server = FaultServer.Start(remote.Path);
        server.Inject("head.pakres", Fault.StallBeforeHeaders);
        server.Inject("body.pakres", Fault.StallMidBody(1000));
    }

    private string Crc => FileToCRC32.GetCRC32(bytes);

    public void Dispose()
    {
        server.Dispose();
        EngineRuntime.Reset();
        remote.Dispose();
        local.Dispose();
    }

    private ThreadDownloader Start(string file) => Jobs.Resumable(server.Url, file, local.File(file), bytes.Length, Crc);

    /// <summary>Starts both downloads, waits until both stalls are under way and each downloader waits on its one armed limit, then moves the clock to just short of it.</summary>
    private (ThreadDownloader Head, ThreadDownloader Body) StallBothJustShortOfTheLimit()
    {
        var head = Start("head.pakres");
        var body = Start("body.pakres");
        clock.WaitFor(c => server.StallsBegun == 2 && body.bytesSize == 1000 && c.Armed == 2, "both downloads waiting");
        clock.Advance(JustShort);
        return (head, body);
    }

    [Fact]
    public void StallsBeforeTheHeadersAndInTheBodyTimeOutAtTheLimitAndLateDataChangesNothing()
    {
        var (head, body) = StallBothJustShortOfTheLimit();

        Assert.Equal(2, clock.Armed);
        Assert.Equal((DownloadState.Loading, DownloadState.Loading), (head.downLoadState, body.downLoadState));

        clock.Advance(TimeSpan.FromMilliseconds(1));
        head.Finished();
        body.Finished();

        Assert.Equal(("response timeout", "read timeout"), (head.errorMsg, body.errorMsg));
        Assert.False(head.isSuccess);
        Assert.False(body.isSuccess);

        server.Resume();
        clock.Advance(TimeSpan.FromSeconds(30));

        Assert.Equal(DownloadState.Finished, head.downLoadState);
        Assert.Equal("response timeout", head.errorMsg);
        Assert.Equal(1000, body.bytesSize);
        Assert.False(File.Exists(local.File("head.pakres.tmp")));
        Assert.Equal(bytes[..1000], File.ReadAllBytes(local.File("body.pakres.tmp")));
        Assert.False(File.Exists(local.File("head.pakres")));
        Assert.False(File.Exists(local.File("body.pakres")));
    }

    [Fact]
    public void AnAnswerThatComesJustBeforeTheLimitCompletesTheDownload()
    {
        var (head, body) = StallBothJustShortOfTheLimit();

        server.Resume();
        head.Finished();
        body.Finished();

        Assert.True(head.isSuccess, head.errorMsg);
        Assert.True(body.isSuccess, body.errorMsg);
        Assert.Equal(bytes, File.ReadAllBytes(local.File("head.pakres")));
        Assert.Equal(bytes, File.ReadAllBytes(local.File("body.pakres")));
    }
}
