using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Downloads;

/// <summary>
/// Servers that drip: each piece comes before the per-read limit, so only the minimum rate (every download) and
/// the overall limit (the manifest) end the transfer. The network clock moves one step per piece, once the
/// downloader waits for it.
/// </summary>
public sealed class DownloadRateFloorTests() : ServedFileTestBase(watchedClock: true)
{
    // Case, file, plain download or not, piece bytes, seconds per piece, pieces sent, the seconds after which it fails (0: it goes on).
    public static TheoryData<string, string, bool, int, int, int, int> Drips => new()
    {
        { "a file given a byte every 5 s fails when its first 30 s bring 6 bytes", "lzma/big.pakres", false, 1, 5, 10, 30 },
        { "the manifest at 2 KiB/s fails at its overall limit", AppConst.FILES, true, 2048, 1, 40, 30 },
        { "a file at 2 KiB/s keeps going past 30 s", "lzma/big.pakres", false, 2048, 1, 40, 0 },
    };

    [Theory]
    [MemberData(nameof(Drips))]
    public void A_dripping_server_ends_the_download_with_a_read_timeout_only_below_the_rate_or_past_the_overall_limit(
        string drip, string file, bool plain, int piece, int stepSeconds, int pieces, int failsAfter)
    {
        var bytes = TestData.Bytes(200_000);
        Remote.Write(file, bytes);
        Server.Inject(file, Fault.Trickle(piece));
        var job = plain
            ? Jobs.Plain(Server.Url, file, Local.File(file))
            : Jobs.Resumable(Server.Url, file, Local.File(file), bytes.Length, FileToCRC32.GetCRC32(bytes));

        // The manifest's overall limit is one more timer, armed once for the whole attempt.
        var whole = plain ? 1 : 0;
        var sent = 0;
        while (sent < pieces)
        {
            Clock.WaitFor(c => job.downLoadState == DownloadState.Finished || WaitsForPiece(c, job, sent, piece, whole), $"{drip}: the read of piece {sent + 1}");
            if (job.downLoadState == DownloadState.Finished)
            {
                break;
            }

            Clock.Advance(TimeSpan.FromSeconds(stepSeconds));
            Server.Resume();
            sent++;
        }

        Clock.WaitFor(_ => job.downLoadState == DownloadState.Finished || job.bytesSize == (long)sent * piece, $"{drip}: the last piece");
        if (failsAfter == 0)
        {
            Assert.Equal((DownloadState.Loading, (long)pieces * piece), (job.downLoadState, job.bytesSize));
            return;
        }

        Assert.Equal(DownloadState.Finished, job.downLoadState);
        Assert.False(job.isSuccess);
        Assert.Equal("read timeout", job.errorMsg);
        Assert.Equal(failsAfter, sent * stepSeconds);
    }

    // The server holds piece sent + 1 back and the downloader's read of it is pending: the limit was armed for the
    // response and then once per read, the first sent + 1 of them.
    private bool WaitsForPiece(WatchedClock c, ThreadDownloader job, int sent, int piece, int whole) =>
        Server.StallsBegun == sent + 1 && job.bytesSize == (long)sent * piece && c.Armed == whole + 1 && c.Armings == whole + sent + 2;

    [Fact]
    public void A_file_dropped_for_its_rate_resumes_where_it_stopped_once_the_server_is_fast_again()
    {
        var bytes = TestData.Bytes(10_000);
        const string file = "slow.pakres";
        Remote.Write(file, bytes);
        Server.Inject(file, Fault.Trickle(1));
        var crc = FileToCRC32.GetCRC32(bytes);
        using var log = new CaptureLogSink();
        var slow = Jobs.Resumable(Server.Url, file, Local.File(file), bytes.Length, crc);
        for (var sent = 0; slow.downLoadState != DownloadState.Finished; sent++)
        {
            Clock.WaitFor(c => slow.downLoadState == DownloadState.Finished || WaitsForPiece(c, slow, sent, 1, 0), "the next read");
            if (slow.downLoadState != DownloadState.Finished)
            {
                Clock.Advance(TimeSpan.FromSeconds(5));
                Server.Resume();
                Clock.WaitFor(_ => slow.downLoadState == DownloadState.Finished || slow.bytesSize == sent + 1, "the piece");
            }
        }

        Assert.Equal("read timeout", slow.errorMsg);
        Assert.Contains(log.Entries, e => e.Message.Contains("6 bytes in 30 s, under 1024 bytes a second", StringComparison.Ordinal));
        Server.Heal(file);
        var again = Jobs.Resumable(Server.Url, file, Local.File(file), bytes.Length, crc).Finished();

        Assert.True(again.isSuccess, again.errorMsg);
        Assert.Equal("bytes=6-", Server.RequestsFor(file).Last().Header("Range"));
        Assert.Equal(bytes, File.ReadAllBytes(Local.File(file)));
    }
}
