/*
 * Drives ResourceDownloadManager frame by frame and checks which jobs start, report and finish in
 * which frame. Request queues a download whose two listeners append text lines to the shared
 * events list, each beginning with the frame number, and the tests then filter that list. The
 * usual path is to hold files on the server, queue requests, step frames, release files and step
 * until the outcome shows. The manager is a single shared instance, so the engine is reset before
 * and after each test, and the persistent path must be set before anything is downloaded.
 */
using Engine;
using ResUpdate;
using Update.Tests.Support;

namespace Update.Tests.Manager;

/// <summary>
/// The manager on the frame loop, against a real server whose responses the test releases one by one,
/// so each job finishes exactly when the test says.
/// </summary>
public sealed class ResourceDownloadManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Relative to the platform's resource folder: a file requested as f2.pakres ends up under
    /// Android/downLoad/ in the local directory.
    /// </summary>
    private const string SaveDirectory = "downLoad/";
    private readonly TempDir remote = new();
    private readonly TempDir local = new();
    /// <summary>
    /// Holds lines such as "7 progress f2.pakres 2000" and "7 finish f2.pakres True Finished ''".
    /// Assertions match on this text, including its spaces, so a change of format in Request must
    /// be carried into them.
    /// </summary>
    private readonly List<string> events = [];
    private StaticServer server = null!;

    private static ResourceDownloadManager Manager => ResourceDownloadManager.Instance;

    public Task InitializeAsync()
    {
        // The reset comes first, because the path set on the next line belongs to the fresh state.
        EngineRuntime.Reset();
        AppPaths.PersistentDataPath = local.Path;
        for (var i = 1; i <= 5; i++)
        {
            // The size follows the number, 1000 bytes for f1 up to 5000 for f5, so a byte count in
            // an event also tells which file it belongs to.
            remote.Write($"f{i}.pakres", TestData.Bytes(1000 * i, seed: i));
        }

        server = StaticServer.Start(remote.Path);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so no response is still reading from
        // remote at that point.
        await server.DisposeAsync();
        EngineRuntime.Reset();
        remote.Dispose();
        local.Dispose();
    }

    private void Request(string file, string tag = "")
    {
        // Size and CRC are taken from the remote file itself, so a request made here passes
        // verification unless a test interferes. The file must already exist in remote, or this
        // read throws before anything is queued.
        var bytes = File.ReadAllBytes(remote.File(file));
        // Listeners record Frames.Count when they are called, not when the job was queued. The tag
        // is appended to the file name, which lets a test tell several requests for one file
        // apart.
        Manager.StartDownload(file, server.Url, SaveDirectory, bytes.Length, FileToCRC32.GetCRC32(bytes),
            (name, progress) => events.Add($"{Frames.Count} progress {name}{tag} {progress.Size}"),
            job => events.Add($"{Frames.Count} finish {job.fileName}{tag} {job.isSuccess} {job.downLoadState} '{job.errorMsg}'"),
            "");
    }

    /// <summary>
    /// The space after the number is part of the match: without it, frame 1 would also select the
    /// events of frames 10 to 19.
    /// </summary>
    private IEnumerable<string> InFrame(int frame) => events.Where(e => e.StartsWith($"{frame} ", StringComparison.Ordinal));

    private void HoldAll()
    {
        // Must run before the requests are stepped, otherwise a small file could be served before
        // the hold takes effect.
        for (var i = 1; i <= 5; i++)
        {
            server.Hold($"f{i}.pakres");
        }
    }

    [Fact]
    public void FiveRequestsStartThreeThenTheFourthInTheFrameAfterTheOneThatFreesASlot()
    {
        HoldAll();
        for (var i = 1; i <= 5; i++)
        {
            Request($"f{i}.pakres");
        }

        // One step starts three jobs, and each reports 0 bytes in that same frame. Since the
        // server holds the responses, those zeros do not depend on timing.
        Frames.Step();
        var first = Frames.Count;
        Assert.Equal([$"{first} progress f1.pakres 0", $"{first} progress f2.pakres 0", $"{first} progress f3.pakres 0"], InFrame(first));
        // The requests reach the server outside the frame loop, so the test waits for them here
        // instead of assuming they arrived within the frame.
        TestData.WaitUntil(() => server.Requests.Count == 3);

        // Releasing the second job rather than the first shows that a slot is freed by whichever
        // job ends, not by the oldest one.
        server.Release("f2.pakres");
        Frames.StepUntil(() => Manager.IsFinishDownload("f2.pakres"));
        // StepUntil stops in the frame where the outcome first shows, so this number is the frame
        // of the harvest. The assertions below depend on no further step being made before they
        // run.
        var seen = Frames.Count;
        // Copied to a list because the query would otherwise run again over events at each use.
        var seenFrame = InFrame(seen).ToList();
        Assert.Equal(
            [$"{seen} progress f2.pakres 2000", $"{seen} finish f2.pakres True Finished ''"],
            seenFrame.Where(e => e.Contains("f2")));

        // The slot freed by the harvest stays empty for the rest of that frame: the fourth job neither starts nor reports.
        Assert.DoesNotContain(seenFrame, e => e.Contains("f4") || e.Contains("f5"));
        // The file is already in place under its final name in the frame that reports the finish,
        // so a finish listener may open it.
        Assert.True(File.Exists(local.File("Android/downLoad/f2.pakres")));

        // The next frame starts it before the harvest, so it reports in that frame, in request order after the others.
        Frames.Step();
        Assert.Equal(
            [$"{seen + 1} progress f1.pakres 0", $"{seen + 1} progress f3.pakres 0", $"{seen + 1} progress f4.pakres 0"],
            InFrame(seen + 1));
        // The fourth request arrives only now, and f5 is still waiting because f1, f3 and f4 fill
        // the three slots.
        TestData.WaitUntil(() => server.Requests.Count == 4);

        foreach (var file in new[] { "f1.pakres", "f3.pakres", "f4.pakres", "f5.pakres" })
        {
            server.Release(file);
        }

        // Counts finish events rather than asking for the last file, since the order in which the
        // released jobs end is not fixed.
        Frames.StepUntil(() => events.Count(e => e.Contains(" finish ")) == 5);
        // Filtering the same names makes a failure show which file is missing. The success of f2
        // was already checked through its event.
        Assert.Equal(["f1", "f3", "f4", "f5"], new[] { "f1", "f3", "f4", "f5" }.Where(f => Manager.IsDownloadSuccess(f + ".pakres")));
        // Sorted because the order of arrival is not what is tested. Five entries for five files
        // also prove that none was requested twice.
        Assert.Equal(
            ["f1.pakres", "f2.pakres", "f3.pakres", "f4.pakres", "f5.pakres"],
            server.Requests.Select(r => r.Path).Order());
    }

    // Which listener of the first file's job throws; the other jobs and their listeners go on regardless.
    [Theory]
    [InlineData("progress")]
    [InlineData("finish")]
    public void AThrowingListenerIsLoggedAndEveryOtherJobAndListenerGoesOn(string throwing)
    {
        // Captures the log from here on, since the thrown exception is expected to surface there
        // and not from the frame step.
        using var log = new CaptureLogSink();
        var bytes = File.ReadAllBytes(remote.File("f1.pakres"));
        Manager.StartDownload("f1.pakres", server.Url, SaveDirectory, bytes.Length, FileToCRC32.GetCRC32(bytes),
            (_, _) =>
            {
                if (throwing == "progress")
                {
                    throw new InvalidOperationException("progress listener boom");
                }
            },
            job =>
            {
                // The event is added before the throw, so the finish is counted in both cases. It
                // has no frame number, unlike the events from Request.
                events.Add($"finish {job.fileName}");
                if (throwing == "finish")
                {
                    throw new InvalidOperationException("finish listener boom");
                }
            },
            "");
        for (var i = 2; i <= 5; i++)
        {
            Request($"f{i}.pakres");
        }

        // The pattern has no leading space, because the event of f1 begins with the word itself.
        // With " finish " the count would stop at 4 and the wait would not end.
        Frames.StepUntil(() => events.Count(e => e.Contains("finish ")) == 5);

        Assert.All(Enumerable.Range(1, 5), i => Assert.True(Manager.IsDownloadSuccess($"f{i}.pakres")));
        // Only the first error is examined, so a progress listener that throws in several frames
        // does not fail the test.
        var error = log.Messages(LogType.Error).First();
        Assert.Contains($"{throwing} listener boom", error);
        Assert.Contains(nameof(ResourceDownloadManager), error);
        // -1 means the job is no longer in the list: a listener that throws must not leave its job
        // behind holding a slot.
        Assert.Equal(-1, Manager.FindInDownLoadList("f1.pakres"));
    }

    [Fact]
    public void ARepeatedRequestIsIgnoredWhileQueuedOrRunningAndResetsTheOutcomeAfterwards()
    {
        // The hold keeps request #1 unfinished while the repeats are made: #2 arrives while it is
        // queued, #3 after a step has started it.
        server.Hold("f1.pakres");
        Request("f1.pakres", "#1");
        Request("f1.pakres", "#2");
        Frames.Step();
        Request("f1.pakres", "#3");
        Assert.False(Manager.IsFinishDownload("f1.pakres"));

        server.Release("f1.pakres");
        Frames.StepUntil(() => Manager.IsFinishDownload("f1.pakres"));
        Assert.True(Manager.IsDownloadSuccess("f1.pakres"));
        // An ignored request loses its listeners too. They are not attached to the job already
        // there, so a caller that repeats a request gets no callback from the repeat.
        Assert.DoesNotContain(events, e => e.Contains("#2") || e.Contains("#3"));
        Assert.Single(events, e => e.Contains("finish f1.pakres#1 True"));
        // One request on the server shows that the repeats caused no second transfer.
        Assert.Single(server.RequestsFor("f1.pakres"));

        // After the finish the same name is accepted again. The old outcome is cleared at once,
        // before any frame runs, so polling cannot mistake the earlier success for the new one.
        Request("f1.pakres", "#4");
        Assert.False(Manager.IsFinishDownload("f1.pakres"));
        Assert.False(Manager.IsDownloadSuccess("f1.pakres"));
        Frames.StepUntil(() => Manager.IsFinishDownload("f1.pakres"));
        Assert.Single(events, e => e.Contains("finish f1.pakres#4 True"));
    }

    [Fact]
    public void OutcomesAreRecordedByFileName()
    {
        // A name that was never requested is answered with false by both queries and does not
        // throw.
        Assert.False(Manager.IsDownloadSuccess("never.pakres"));
        Assert.False(Manager.IsFinishDownload("never.pakres"));

        Request("f1.pakres");
        // No such file exists in remote, so this job fails. It still counts as finished, and only
        // IsDownloadSuccess tells the two outcomes apart. Null listeners are accepted here.
        Manager.StartDownload("gone.pakres", server.Url, SaveDirectory, 10, "1", null, null, "");
        Frames.StepUntil(() => Manager.IsFinishDownload("f1.pakres") && Manager.IsFinishDownload("gone.pakres"));

        Assert.True(Manager.IsDownloadSuccess("f1.pakres"));
        Assert.False(Manager.IsDownloadSuccess("gone.pakres"));
        Assert.Equal(-1, Manager.FindInDownLoadList("f1.pakres"));
    }

    [Fact]
    public void LosingTheNetworkDropsTheQueuedJobsInThatFrameAndLeavesTheRunningOnes()
    {
        using var log = new CaptureLogSink();
        HoldAll();
        // The flag is false until a first frame has run, whatever the device reports. It is
        // refreshed by the frame loop, not when it is read.
        Assert.False(Manager.IsNetworkReachable);
        for (var i = 1; i <= 5; i++)
        {
            Request($"f{i}.pakres");
        }

        Frames.Step();
        Assert.True(Manager.IsNetworkReachable);

        // A change from one kind of network to another is not a loss, so nothing is dropped.
        Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Frames.Step();
        Assert.True(Manager.IsNetworkReachable);
        Assert.DoesNotContain(events, e => e.Contains(" finish "));

        // Going from reachable to not reachable is what triggers the drop. At this moment f1 to f3
        // are running and f4 and f5 are queued.
        Device.Reachability = NetworkReachability.NotReachable;
        Frames.Step();
        var lost = Frames.Count;
        Assert.False(Manager.IsNetworkReachable);
        // The dropped jobs report failure with the state still Init and an empty message. The
        // reason appears only in the error log, so a listener cannot learn it from the job.
        Assert.Equal(
            [$"{lost} finish f4.pakres False Init ''", $"{lost} finish f5.pakres False Init ''"],
            InFrame(lost).Where(e => e.Contains(" finish ")));
        Assert.DoesNotContain(events, e => e.Contains("progress f4") || e.Contains("progress f5"));
        Assert.Equal(-1, Manager.FindInDownLoadList("f4.pakres"));
        Assert.Equal(
            [$"Download of f4.pakres from {server.Url}f4.pakres failed: not started: the network was lost",
             $"Download of f5.pakres from {server.Url}f5.pakres failed: not started: the network was lost"],
            log.Messages(LogType.Error));

        foreach (var file in new[] { "f1.pakres", "f2.pakres", "f3.pakres" })
        {
            server.Release(file);
        }

        // The running jobs complete although the device still reports no network, because the loss
        // touches only the queue.
        Frames.StepUntil(() => Manager.IsFinishDownload("f3.pakres") && Manager.IsFinishDownload("f1.pakres") && Manager.IsFinishDownload("f2.pakres"));
        Assert.True(Manager.IsDownloadSuccess("f2.pakres"));
        // A dropped job calls its finish listener but leaves no recorded outcome. Code that polls
        // IsFinishDownload instead of listening would go on seeing false.
        Assert.False(Manager.IsFinishDownload("f4.pakres"));
        Assert.False(Manager.IsFinishDownload("f5.pakres"));
        Assert.Empty(server.RequestsFor("f4.pakres"));
    }

    [Fact]
    public void NoNetworkSinceTheFirstFrameDropsNothing()
    {
        // Set before the first frame, so the flag goes from its initial false to false and no loss
        // is seen. The downloads succeed because the setting changes only what the device reports,
        // not the connection to the test server.
        Device.Reachability = NetworkReachability.NotReachable;
        for (var i = 1; i <= 4; i++)
        {
            Request($"f{i}.pakres");
        }

        Frames.StepUntil(() => events.Count(e => e.Contains(" finish ")) == 4);

        Assert.All(Enumerable.Range(1, 4), i => Assert.True(Manager.IsDownloadSuccess($"f{i}.pakres")));
        Assert.False(Manager.IsNetworkReachable);
    }

    [Fact]
    public void AListenerMayQueueTheNextDownload()
    {
        using var log = new CaptureLogSink();
        // This overload takes neither size nor CRC and passes null for progress. Its finish
        // listener calls back into the manager while the manager is still handling f1, so the job
        // list must tolerate an addition at that point.
        Manager.StartDownload("f1.pakres", server.Url, SaveDirectory, null, _ => Request("f2.pakres"), "");
        Frames.StepUntil(() => Manager.IsFinishDownload("f2.pakres"));

        Assert.True(Manager.IsDownloadSuccess("f1.pakres"));
        Assert.True(Manager.IsDownloadSuccess("f2.pakres"));
        Assert.Equal(File.ReadAllBytes(remote.File("f1.pakres")), File.ReadAllBytes(local.File("Android/downLoad/f1.pakres")));

        // Only resumable requests are announced.
        Assert.Equal(["download file: f2.pakres"], log.Messages(LogType.Info).Where(m => m.StartsWith("download file: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TenDownloadsShareTheReadBuffersOfAtMostThreeTransfers()
    {
        // Adds f6 to f10 to the five files written at start, so the ten jobs are well over the
        // three that can run together.
        for (var i = 6; i <= 10; i++)
        {
            remote.Write($"f{i}.pakres", TestData.Bytes(1000 * i, seed: i));
        }

        // The counter may already include buffers made by earlier tests, so only the difference is
        // judged.
        var before = DownloadBuffers.Created;
        for (var i = 1; i <= 10; i++)
        {
            Request($"f{i}.pakres");
        }

        Frames.StepUntil(() => events.Count(e => e.Contains(" finish ")) == 10);

        Assert.All(Enumerable.Range(1, 10), i => Assert.True(Manager.IsDownloadSuccess($"f{i}.pakres")));
        // Zero is allowed because buffers left from earlier transfers may be reused. More than the
        // thread limit would mean that buffers are created per download.
        Assert.InRange(DownloadBuffers.Created - before, 0, ResourceDownloadManager.MAX_DOWNLOAD_THREADS_COUNT);
    }
}
