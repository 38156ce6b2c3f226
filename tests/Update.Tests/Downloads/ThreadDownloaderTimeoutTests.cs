/*
 * Runs two stalled downloads side by side, one held before its headers and one after 1000 body
 * bytes, and moves a fake clock around the limit they share. The constructor injects both faults,
 * and StallBothJustShortOfTheLimit brings the pair to one millisecond before the limit. From there
 * one test crosses the limit and the other lets the server answer in time. No test waits out the
 * limit in real time, so the clock may move only once both timers are armed.
 */
using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>The response and per-read limits, run on a fake network clock that the test moves across them.</summary>
public sealed class ThreadDownloaderTimeoutTests : ServedFileTestBase
{
    /// <summary>
    /// One more millisecond after this reaches the limit exactly, so the tests pin the boundary and
    /// not just its neighbourhood.
    /// </summary>
    private static readonly TimeSpan JustShort = TimeSpan.FromMilliseconds(ThreadDownloader.MAX_WAIT_TIME - 1);

    public ThreadDownloaderTimeoutTests()
        : base("head.pakres", TestData.Bytes(10_000), watchedClock: true)
    {
        // The second file has the same bytes as the first, so one length and one Crc fit both
        // downloads.
        Remote.Write("body.pakres", Bytes);
        Server.Inject("head.pakres", Fault.StallBeforeHeaders);
        Server.Inject("body.pakres", Fault.StallMidBody(1000));
    }

    private ThreadDownloader Start(string file) => Jobs.Resumable(Server.Url, file, Local.File(file), Bytes.Length, Crc);

    /// <summary>Starts both downloads, waits until both stalls are under way and each downloader waits on its one armed limit, then moves the clock to just short of it.</summary>
    private (ThreadDownloader Head, ThreadDownloader Body) StallBothJustShortOfTheLimit()
    {
        var head = Start("head.pakres");
        var body = Start("body.pakres");
        // Moving the clock before a limit is armed would let that limit start from the later time
        // and never be crossed. The 1000 received bytes show that the body download has reached
        // its stalled read.
        Clock.WaitFor(c => Server.StallsBegun == 2 && body.bytesSize == 1000 && c.Armed == 2, "both downloads waiting");
        Clock.Advance(JustShort);
        return (head, body);
    }

    [Fact]
    public void StallsBeforeTheHeadersAndInTheBodyTimeOutAtTheLimitAndLateDataChangesNothing()
    {
        var (head, body) = StallBothJustShortOfTheLimit();

        // Both limits are still pending, so neither has fired a millisecond early.
        Assert.Equal(2, Clock.Armed);
        Assert.Equal((DownloadState.Loading, DownloadState.Loading), (head.downLoadState, body.downLoadState));

        Clock.Advance(TimeSpan.FromMilliseconds(1));
        head.Finished();
        body.Finished();

        Assert.Equal(("response timeout", "read timeout"), (head.errorMsg, body.errorMsg));
        Assert.False(head.isSuccess);
        Assert.False(body.isSuccess);

        // The held answers are released only after both jobs have failed; neither they nor the
        // passing of more time may alter a finished result.
        Server.Resume();
        Clock.Advance(TimeSpan.FromSeconds(30));

        Assert.Equal(DownloadState.Finished, head.downLoadState);
        Assert.Equal("response timeout", head.errorMsg);
        Assert.Equal(1000, body.bytesSize);
        // No body byte arrived for the first file, so it leaves no partial file, while the second
        // keeps its 1000 bytes to resume from.
        Assert.False(File.Exists(Local.File("head.pakres.tmp")));
        Assert.Equal(Bytes[..1000], File.ReadAllBytes(Local.File("body.pakres.tmp")));
        Assert.False(File.Exists(Local.File("head.pakres")));
        Assert.False(File.Exists(Local.File("body.pakres")));
    }

    [Fact]
    public void AnAnswerThatComesJustBeforeTheLimitCompletesTheDownload()
    {
        var (head, body) = StallBothJustShortOfTheLimit();

        // The clock stands still from here on, so the one remaining millisecond cannot run out
        // while the rest arrives.
        Server.Resume();
        head.Finished();
        body.Finished();

        Assert.True(head.isSuccess, head.errorMsg);
        Assert.True(body.isSuccess, body.errorMsg);
        Assert.Equal(Bytes, File.ReadAllBytes(Local.File("head.pakres")));
        Assert.Equal(Bytes, File.ReadAllBytes(Local.File("body.pakres")));
    }
}
