/*
 * Runs two downloads through the same ThreadDownloader and checks that nothing of the first shows
 * in the second. Reuse performs the handover, and server faults hold a response at a chosen point
 * so the state in between can be examined. The watched clock makes the first job time out without
 * real waiting. The first test covers counters and speed after a success, the second covers bytes
 * still due from a timed-out body.
 */
using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>
/// One downloader used for two jobs the way the manager's pool does (reset on release, initialised on get):
/// what the second job reports and writes is its own, whatever the first one left behind.
/// </summary>
public sealed class ReusedDownloaderTests : ServedFileTestBase
{
    /// <summary>
    /// Lengths and seeds differ between the two files, so a mixed-up count or stray bytes would
    /// show in the assertions.
    /// </summary>
    private readonly byte[] first = TestData.Bytes(200_000, seed: 1);
    private readonly byte[] second = TestData.Bytes(30_000, seed: 2);
    private readonly List<string> reports = [];

    public ReusedDownloaderTests()
        : base(watchedClock: true)
    {
        Remote.Write("first.pakres", first);
        Remote.Write("second.pakres", second);
    }

    // Back to the pool and out again, then the next job, as the manager does it.
    private ThreadDownloader Reuse(ThreadDownloader downloader, string url)
    {
        // The order matters: old state is cleared and the object initialised before the second
        // job's values are set, and Start comes last so that it runs with them.
        downloader.Reset();
        downloader.Init();
        // Each progress report is kept as name, size, total and speed, so one string comparison
        // covers all four.
        downloader.Init("second.pakres", url, Local.File("second.pakres"), second.Length, FileToCRC32.GetCRC32(second),
            (name, progress) => reports.Add($"{name} {progress.Size} {progress.TotalSize} {progress.LoadSpeed}"), null, "");
        downloader.Start();
        return downloader;
    }

    [Fact]
    public void TheNextJobReportsNoBytesAndNoSpeedUntilItsOwnResponseArrives()
    {
        // The request arrives but gets no headers, which holds the second job at the point where
        // only leftover values could be reported.
        Server.Inject("second.pakres", Fault.StallBeforeHeaders);
        var downloader = Jobs.Resumable(Server.Url, "first.pakres", Local.File("first.pakres"), first.Length, FileToCRC32.GetCRC32(first)).Finished();
        Assert.True(downloader.isSuccess, downloader.errorMsg);
        // Without a nonzero rate here, the zero speed expected after reuse would prove nothing.
        Assert.True(downloader.speed > 0, "the first job measured a rate");

        Reuse(downloader, Server.Url);
        Clock.WaitFor(_ => Server.StallsBegun == 1, "the second request waiting for its answer");
        downloader.UpdateCallBack();
        // The total is 0 as well, although the job was given its length: it is filled in only
        // after the response.
        Assert.Equal(["second.pakres 0 0 0"], reports);
        Assert.Equal(0f, downloader.speed);

        Server.Resume();
        downloader.Finished();
        downloader.UpdateCallBack();
        Assert.True(downloader.isSuccess, downloader.errorMsg);
        Assert.Equal((long)second.Length, downloader.bytesSize);
        Assert.Equal((long)second.Length, downloader.progress.Size);
        Assert.Equal((long)second.Length, downloader.progress.TotalSize);
        Assert.Equal(second, File.ReadAllBytes(Local.File("second.pakres")));
    }

    [Fact]
    public void ALateReadOfTheTimedOutJobNeverReachesTheNext()
    {
        Server.Inject("first.pakres", Fault.StallMidBody(5000));
        Server.Inject("second.pakres", Fault.StallMidBody(2000));
        var downloader = Jobs.Resumable(Server.Url, "first.pakres", Local.File("first.pakres"), first.Length, FileToCRC32.GetCRC32(first));
        // Time may move only once all 5,000 bytes are counted and the one armed timer is the
        // pending read's; advancing earlier could miss that timer.
        Clock.WaitFor(c => Server.StallsBegun == 1 && downloader.bytesSize == 5000 && c.Armed == 1, "the first body stalled");
        // Moves exactly the read limit, so the timeout falls due in this one call.
        Clock.Advance(TimeSpan.FromMilliseconds(ThreadDownloader.MAX_WAIT_TIME));
        downloader.Finished();
        Assert.Equal("read timeout", downloader.errorMsg);

        Reuse(downloader, Server.Url);
        // StallsBegun counts across both requests, so 2 means the second body is now held too.
        Clock.WaitFor(c => Server.StallsBegun == 2 && downloader.bytesSize == 2000 && c.Armed == 1, "the second body stalled");

        // Both stalled bodies go on: whatever of the first still arrives belongs to a finished job.
        Server.Resume();
        downloader.Finished();
        Assert.True(downloader.isSuccess, downloader.errorMsg);
        Assert.Equal("second.pakres", downloader.fileName);
        Assert.Equal((long)second.Length, downloader.bytesSize);
        Assert.Equal(second, File.ReadAllBytes(Local.File("second.pakres")));
        // A late write from the first body would make this file longer than 5,000 bytes or change
        // its contents.
        Assert.Equal(first[..5000], File.ReadAllBytes(Local.File("first.pakres.tmp")));
        Assert.False(File.Exists(Local.File("first.pakres")));
    }
}
