using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>
/// One downloader used for two jobs the way the manager's pool does (reset on release, initialised on get):
/// what the second job reports and writes is its own, whatever the first one left behind.
/// </summary>
public sealed class ReusedDownloaderTests : IDisposable
{
    private readonly TempDir remote = new();
    private readonly TempDir local = new();
    private readonly WatchedClock clock = new();
    private readonly byte[] first = TestData.Bytes(200_000, seed: 1);
    private readonly byte[] second = TestData.Bytes(30_000, seed: 2);
    private readonly List<string> reports = [];

    public ReusedDownloaderTests()
    {
        EngineRuntime.Reset();
        NetworkClock.Provider = clock;
        remote.Write("first.pakres", first);
        remote.Write("second.pakres", second);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        remote.Dispose();
        local.Dispose();
    }

    // Back to the pool and out again, then the next job, as the manager does it.
    private ThreadDownloader Reuse(ThreadDownloader downloader, string url)
    {
        downloader.Reset();
        downloader.Init();
        downloader.Init("second.pakres", url, local.File("second.pakres"), second.Length, FileToCRC32.GetCRC32(second),
            (name, progress) => reports.Add($"{name} {progress.Size} {progress.TotalSize} {progress.LoadSpeed}"), null, "");
        downloader.Start();
        return downloader;
    }

    [Fact]
    public void TheNextJobReportsNoBytesAndNoSpeedUntilItsOwnResponseArrives()
    {
        using var server = FaultServer.Start(remote.Path);
        server.Inject("second.pakres", Fault.StallBeforeHeaders);
        var downloader = Jobs.Resumable(server.Url, "first.pakres", local.File("first.pakres"), first.Length, FileToCRC32.GetCRC32(first)).Finished();
        Assert.True(downloader.isSuccess, downloader.errorMsg);
        Assert.True(downloader.speed > 0, "the first job measured a rate");

        Reuse(downloader, server.Url);
        clock.WaitFor(_ => server.StallsBegun == 1, "the second request waiting for its answer");
        downloader.UpdateCallBack();
        Assert.Equal(["second.pakres 0 0 0"], reports);
        Assert.Equal(0f, downloader.speed);

        server.Resume();
        downloader.Finished();
        downloader.UpdateCallBack();
        Assert.True(downloader.isSuccess, downloader.errorMsg);
        Assert.Equal((long)second.Length, downloader.bytesSize);
        Assert.Equal((long)second.Length, downloader.progress.Size);
        Assert.Equal((long)second.Length, downloader.progress.TotalSize);
        Assert.Equal(second, File.ReadAllBytes(local.File("second.pakres")));
    }

    [Fact]
    public void ALateReadOfTheTimedOutJobNeverReachesTheNext()
    {
        using var server = FaultServer.Start(remote.Path);
        server.Inject("first.pakres", Fault.StallMidBody(5000));
        server.Inject("second.pakres", Fault.StallMidBody(2000));
        var downloader = Jobs.Resumable(server.Url, "first.pakres", local.File("first.pakres"), first.Length, FileToCRC32.GetCRC32(first));
        clock.WaitFor(c => server.StallsBegun == 1 && downloader.bytesSize == 5000 && c.Armed == 1, "the first body stalled");
        clock.Advance(TimeSpan.FromMilliseconds(ThreadDownloader.MAX_WAIT_TIME));
        downloader.Finished();
        Assert.Equal("read timeout", downloader.errorMsg);

        Reuse(downloader, server.Url);
        clock.WaitFor(c => server.StallsBegun == 2 && downloader.bytesSize == 2000 && c.Armed == 1, "the second body stalled");

        // Both stalled bodies go on: whatever of the first still arrives belongs to a finished job.
        server.Resume();
        downloader.Finished();
        Assert.True(downloader.isSuccess, downloader.errorMsg);
        Assert.Equal("second.pakres", downloader.fileName);
        Assert.Equal((long)second.Length, downloader.bytesSize);
        Assert.Equal(second, File.ReadAllBytes(local.File("second.pakres")));
        Assert.Equal(first[..5000], File.ReadAllBytes(local.File("first.pakres.tmp")));
        Assert.False(File.Exists(local.File("first.pakres")));
    }
}
