/*
 * Feeds the rows of the fault table to one theory that makes a failing attempt, removes the fault
 * and tries again. Arrange sets up the fault, Download runs one attempt through the manager,
 * CrossTheLimit handles rows that time out, and Heal gives the address for the retry. They share
 * the server field, which Arrange and Heal may replace, and the fake clock installed by the
 * constructor. Attempts advance only as frames are stepped, so waits go through Frames.StepUntil.
 */
using Engine;
using ResUpdate;
using Tests.Shared;
using Update.Tests.Support;

namespace Update.Tests.Faults;

/// <summary>
/// Every fault of <see cref="FaultCase.All"/> against a download made as an update makes it (through the
/// manager, into the download directory, frames stepped): the error text, the partial file left, one error
/// line naming the file, the address and the reason, the installed file untouched, and, once the fault is
/// gone, a next attempt that resumes from the partial file and succeeds.
/// </summary>
public sealed class FaultTableTests : IDisposable
{
    private const string File = "lzma/ui.pakres";
    private const string Installed = "installed by the release before";
    private readonly ResourceLayout layout = new();
    private readonly TempDir remote = new();
    private readonly WatchedClock clock = new();
    private readonly byte[] bytes = TestData.Bytes(150_000, seed: 11);
    /// <summary>
    /// Not readonly, because a row may swap in another server; Dispose then closes the current one.
    /// </summary>
    private FaultServer server;

    public FaultTableTests()
    {
        // A static setting, so it is put in place before any download can arm a limit on another
        // clock.
        NetworkClock.Provider = clock;
        remote.Write(File, bytes);
        remote.Write("lzma/other.pakres", TestData.Bytes(5000, seed: 12));
        ResourceLayout.WritePersistent(File, Installed);
        server = FaultServer.Start(remote.Path);
    }

    /// <summary>
    /// Lies under "downLoad/", apart from the installed file, which has the same relative path
    /// directly under the persistent directory.
    /// </summary>
    private static string Partial => AppConst.PersistentDataPath + "downLoad/" + File + ".tmp";

    private static string Downloaded => AppConst.PersistentDataPath + "downLoad/" + File;

    public void Dispose()
    {
        server.Dispose();
        remote.Dispose();
        layout.Dispose();
    }

    [Theory]
    [MemberData(nameof(FaultCase.Names), MemberType = typeof(FaultCase))]
    public void AFaultEndsAsSpecifiedLeavesTheInstalledFileAndTheNextAttemptSucceeds(string name)
    {
        var row = FaultCase.Named(name);
        if (row.Partial > 0)
        {
            // The layout helper takes text, so it creates an empty file in its folder first, and
            // the raw bytes then replace the content.
            ResourceLayout.WritePersistent("downLoad/" + File + ".tmp", "");
            System.IO.File.WriteAllBytes(Partial, bytes[..row.Partial]);
        }

        using var log = new CaptureLogSink();
        var url = Arrange(row);
        var first = Download(url, row);

        Assert.Equal(row.Error == null, first.Success);
        Assert.Equal(Installed, System.IO.File.ReadAllText(AppConst.PersistentDataPath + File));
        // Only the row with the ignored range takes this branch: the server sends the whole file
        // despite 20,000 bytes on disk, and the result must still be exact. There is no fault to
        // recover from, so no second attempt.
        if (row.Error == null)
        {
            Assert.Equal(bytes, System.IO.File.ReadAllBytes(Downloaded));
            Assert.DoesNotContain(log.Messages(LogType.Error), m => m.Contains(File, StringComparison.Ordinal));
            return;
        }

        Assert.Equal(row.Error, first.Error);
        Assert.False(System.IO.File.Exists(Downloaded));
        // A null length stands for no file. For the stall mid-body, 20,000 bytes on disk plus
        // 70,000 received give 90,000.
        Assert.Equal(row.PartialAfter, System.IO.File.Exists(Partial) ? new FileInfo(Partial).Length : null);
        if (row.PartialAfter is { } kept)
        {
            // Length alone is not enough: the kept bytes must be a true prefix, or the resumed
            // file would fail its checksum.
            Assert.Equal(bytes[..(int)kept], System.IO.File.ReadAllBytes(Partial));
        }

        // Single also rules out a second report of the same failure. The other file fetched by the
        // row with the vanished server has a different path and cannot match.
        var failure = Assert.Single(log.Messages(LogType.Error), m => m.Contains(File, StringComparison.Ordinal));
        Assert.StartsWith($"Download of {File} from {url}{File} failed: {row.Error}", failure);

        var fixedUrl = Heal(row);
        // The row still describes its fault, so the flag keeps Download from waiting for a stall
        // or reset that no longer comes.
        var second = Download(fixedUrl, row, faultGone: true);

        Assert.True(second.Success, second.Error);
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(Downloaded));
        Assert.False(System.IO.File.Exists(Partial));
        Assert.Equal(Installed, System.IO.File.ReadAllText(AppConst.PersistentDataPath + File));
        // Ties the retry to what the failure left: 90,000 kept bytes give "bytes=90000-", and no
        // partial file gives "bytes=0-".
        Assert.Equal($"bytes={row.PartialAfter ?? 0}-", server.RequestsFor(File).Last().Header("Range"));
    }

    // Puts the fault in place and gives the address the failing attempt uses.
    private string Arrange(FaultCase row)
    {
        switch (row.Setting)
        {
            case FaultSetting.ServerGone:
                // A successful download first proves that the server was reachable, so the later
                // failure is due to its stopping. The row has no Fault, so this call waits for no
                // stall.
                Assert.True(Download(server.Url, row with { Name = "the file before" }, file: "lzma/other.pakres").Success);
                server.Dispose();
                // Url is read after Dispose on purpose: the failing attempt must go to the address
                // that has just gone dead.
                return server.Url;
            case FaultSetting.SelfSignedTls:
                server.Dispose();
                server = FaultServer.StartUntrusted(remote.Path);
                return server.Url;
            default:
                // Fault is set in the rows with the Answer setting, which are the ones that get
                // here.
                server.Inject(File, row.Fault!);
                return server.Url;
        }
    }

    // Takes the fault away and gives the address of the fixed release.
    private string Heal(FaultCase row)
    {
        if (row.Setting == FaultSetting.Answer)
        {
            server.Heal(File);
            return server.Url;
        }

        // The stopped server must return on its old port, so the port is read before the field is
        // replaced. The TLS row passes zero, as it needs no particular port.
        var port = row.Setting == FaultSetting.ServerGone ? server.Port : 0;
        // For the vanished server this is a second Dispose, after the one in Arrange, so
        // FaultServer has to tolerate that.
        server.Dispose();
        server = FaultServer.Start(remote.Path, port);
        return server.Url;
    }

    private (bool Success, string Error) Download(string url, FaultCase row, bool faultGone = false, string file = File)
    {
        (bool, string)? outcome = null;
        long received = 0;
        // Size and checksum come from the served file, so both checks are active for whichever
        // file is asked for.
        var bytesOfFile = System.IO.File.ReadAllBytes(remote.File(file));
        ResourceDownloadManager.Instance.StartDownload(file, url, "downLoad/", bytesOfFile.Length, FileToCRC32.GetCRC32(bytesOfFile),
            (_, progress) => received = progress.Size,
            job => outcome = (job.isSuccess, job.errorMsg),
            "");

        // The reset is held back until the bytes before it are counted, 0 + 70,000 in the table's
        // row. A reset can discard data not yet read, which would make the length of the partial
        // file vary.
        if (!faultGone && row.Fault?.Kind == FaultKind.ResetAt)
        {
            Frames.StepUntil(() => received == row.Partial + row.Fault.At);
            server.Resume();
        }

        if (!faultGone && row.Stalls)
        {
            // Passed as functions because both values change while frames are stepped; plain
            // arguments would freeze them at this moment.
            CrossTheLimit(row, () => received, () => outcome != null);
        }

        Frames.StepUntil(() => outcome != null);
        return outcome!.Value;
    }

    // The stall lasts exactly the downloader's limit on the network clock: a millisecond short changes nothing.
    private void CrossTheLimit(FaultCase row, Func<long> received, Func<bool> finished)
    {
        // Progress includes the partial file, so a stall before the headers stands at 20,000 and
        // one mid-body at 20,000 + 70,000.
        var stalledAt = row.Fault!.Kind == FaultKind.StallMidBody ? row.Partial + row.Fault.At : row.Partial;
        // The armed limit matters most: advancing the clock earlier would move time before the
        // limit had started to count.
        Frames.StepUntil(() => server.StallsBegun == 1 && received() == stalledAt && clock.Armed == 1);

        clock.Advance(TimeSpan.FromMilliseconds(ThreadDownloader.MAX_WAIT_TIME - 1));
        // Gives an outcome that came too early a frame in which to show itself before the check.
        Frames.Step();
        Assert.False(finished());

        clock.Advance(TimeSpan.FromMilliseconds(1));
    }
}
