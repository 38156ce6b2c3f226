using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>A download's rate is timed on the network clock, so time the test moves is time the rate sees.</summary>
public sealed class DownloadSpeedTests() : ServedFileTestBase("speed.pakres", TestData.Bytes(300_000, seed: 3), watchedClock: true)
{
    [Fact]
    public void TheRateIsTheBytesOverTheTimeTheNetworkClockMoved()
    {
        Server.Inject("speed.pakres", Fault.StallMidBody(100_000));
        var downloader = Jobs.Resumable(Server.Url, "speed.pakres", SavePath, Bytes.Length, Crc);
        Clock.WaitFor(c => Server.StallsBegun == 1 && downloader.bytesSize == 100_000 && c.Armed == 1, "the body stalled");
        Clock.Advance(TimeSpan.FromSeconds(4));
        Server.Resume();
        downloader.Finished();

        Assert.True(downloader.isSuccess, downloader.errorMsg);
        Assert.Equal(Bytes.Length / 1024 / 4f, downloader.speed);
    }
}
