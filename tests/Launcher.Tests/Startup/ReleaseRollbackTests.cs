/*
 * Plays whole device lives in one process: install a release, publish a newer one, restart, and
 * compare the data folder with what it held before. StartAgain stands for closing and opening the
 * application; it resets the engine but keeps the data folder, the captured log and the code
 * already loaded. The tests tell starts apart by counting launch lines in that log, and read the
 * outcome from VersionManager, ReleaseHolding and the launcher's notice. Publishing happens inside
 * WithServedFilesRestored, because the tests of the class share one server.
 */
using Engine;
using Pack.Build;
using ResUpdate;

namespace Launcher.Tests.Startup;

/// <summary>
/// A device on a confirmed 1.0.1 takes a 1.0.2 that fails to start in one of the ways a release can: it is
/// back on 1.0.1, file for file, with the failure recorded and the line shown, does not fetch 1.0.2 again
/// while it is served, and takes a fixed 1.0.3.
/// </summary>
public sealed class ReleaseRollbackTests(UpdateServer server) : UpdateServerTestBase(server), IClassFixture<UpdateServer>
{

    private static string Installed(string relative) => AppConst.PersistentDataPath + relative;

    /// <summary>
    /// Counts over the whole test, since the captured log outlives StartAgain. The expected totals
    /// therefore climb: 1 after the install, 2 after the rollback, 3 after the next start.
    /// </summary>
    private int Launches => LogCapture.Entries.Count(e => e.Message == "<color=#eeeeee>App.Launch</color>");

    /// <summary>
    /// The last value says whether the broken module gets as far as being loaded, which decides if
    /// recovery takes one start or two.
    /// </summary>
    [Theory]
    [InlineData("not a module", "\"Assembly-Vantix.dll\" could not be loaded", false)]
    [InlineData("no entry type", "App.Launch in \"Broken-NoEntry\" could not be found", true)]
    [InlineData("Launch throws", "App.Launch failed (the broken build)", true)]
    [InlineData("asks for a missing asset", "the asset \"no_such_asset.txt\" could not be loaded", true)]
    public void A_release_that_fails_to_start_is_rolled_back_recorded_shown_and_not_taken_again(string kind, string reason, bool codeLoaded)
    {
        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => Launches == 1);
        // Confirms at once instead of waiting out the running time. The held files go with it, so
        // the snapshot below lists the good release alone.
        VersionManager.Instance.ConfirmRelease();
        Assert.False(Directory.Exists(ReleaseHolding.FolderPath));
        var good = Snapshot();

        // One module for each way to fail. The first is 4096 bytes of a repeating pattern, not an
        // assembly: the cast keeps the low byte, so index 37 gives 259 and is stored as 3.
        var broken = ReleaseWithCode("broken", "1.0.2", kind switch
        {
            "not a module" => [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))],
            "no entry type" => EmittedGameModule.WithoutEntry("Broken-NoEntry"),
            "Launch throws" => EmittedGameModule.Throwing("Broken-Throws", "the broken build"),
            _ => EmittedGameModule.Calling("Broken-Asks", typeof(MissingAsset).GetMethod(nameof(MissingAsset.Ask))!),
        });
        // The kind becomes part of the assembly name, for example Fixed-not-a-module, so the
        // cases, which share a process, do not load different modules under one name.
        var fixedRelease = ReleaseWithCode("fixed", "1.0.3", EmittedGameModule.Logging("Fixed-" + kind.Replace(' ', '-'), "the fixed build runs"));
        WithServedFilesRestored(CodeReleaseFiles, () =>
        {
            PublishCode(broken, "1.0.2");
            StartAgain();
            // Bytes that are no module load nothing, so rollback and good launch fit into the same
            // start. The other kinds first end in the box and launch the good release on the
            // second start.
            if (codeLoaded)
            {
                // The failed code stays loaded in this process: the previous release runs from the next start.
                FramesWhileWaiting(() => MessageBox.ActiveSelf);
                Assert.Contains(GameSettings.RollbackNoticeFallback, MessageText);
                StartAgain();
            }

            FramesWhileWaiting(() => Launches == 2);
            Assert.Equal(good, Snapshot());
            Assert.False(Directory.Exists(ReleaseHolding.FolderPath));
            var failed = VersionManager.Instance.LastRollback!;
            // The failed release is recorded by version and manifest CRC together; the expected
            // CRC is computed from the manifest that was published.
            Assert.Equal(("1.0.2", FileToCRC32.GetFileCRC32(Path.Combine(broken.ServerDir, "files.pakres"))), (failed.Version, failed.ManifestCrc));
            Assert.Contains(reason, failed.Reason);
            Assert.Equal(GameSettings.RollbackNoticeFallback, Launcher.RollbackNotice);
            Assert.Contains(LogCapture.Messages(LogType.Error), m => m.StartsWith("The release 1.0.2 failed to start: " + reason, StringComparison.Ordinal));

            // The server adds requests from its own threads, hence the lock. Clearing here limits
            // the check below to the requests of the next start.
            lock (Server.Requests)
            {
                Server.Requests.Clear();
            }

            StartAgain();
            FramesWhileWaiting(() => Launches == 3);
            Assert.DoesNotContain(Server.RequestLog(), l => l.Contains("code.pakres", StringComparison.Ordinal));
            // The notice belongs to the start that recovered; the following start has nothing to
            // tell.
            Assert.Null(Launcher.RollbackNotice);

            PublishCode(fixedRelease, "1.0.3");
            StartAgain();
            FramesWhileWaiting(() => LogCapture.Contains("the fixed build runs"));
            Assert.Contains("\"1.0.3\"", File.ReadAllText(Installed("version.txt")));
            // The new release is running but not yet confirmed, so the files needed to go back are
            // still held.
            Assert.True(File.Exists(ReleaseHolding.FolderPath + "version.txt"));
        });
    }

    [Fact]
    public void A_release_confirmed_by_running_long_enough_keeps_nothing_and_a_quit_before_that_is_not_a_failure()
    {
        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => Launches == 1);
        Assert.True(ReleaseHolding.Exists);

        // The player quits at second 2, three times: each a clean end, none counts against the release.
        for (var start = 0; start < 3; start++)
        {
            // Twenty frames are two seconds, too short for confirmation, so the held files must
            // still be there.
            Frames(20);
            Assert.True(ReleaseHolding.Exists);
            // Recorded before the restart, as part of the quit. The check after the loop that
            // there was no rollback shows that three such short runs are not taken for failures.
            ReleaseConfirmation.RecordCleanEnd();
            StartAgain();
            FramesWhileWaiting(() => Launches == start + 2);
        }

        Assert.Null(VersionManager.Instance.LastRollback);
        // At a tenth of a second a frame this is 10.1 seconds of running, enough for the release
        // to be confirmed and the held files deleted.
        Frames(101);
        Assert.False(Directory.Exists(ReleaseHolding.FolderPath));
        Assert.Contains(LogCapture.Entries, e => e.Message.StartsWith("The release 1.0.1 is confirmed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The paths are read before the reset and put back after it, so the new launcher finds the
    /// same data folder. The activity, the built-in folder and the read mode are set again for the
    /// same reason, all before CreateLauncher.
    /// </summary>
    private void StartAgain()
    {
        var (persistent, streaming) = (AppPaths.PersistentDataPath, AppPaths.StreamingAssetsPath);
        EngineRuntime.Reset();
        AppPaths.PersistentDataPath = persistent;
        AppPaths.StreamingAssetsPath = streaming;
        BuiltinResources.Directory = BuiltinDir;
        JavaBridge.RegisterActivity(Activity);
        BackgroundReads.RunInline = false;
        CreateLauncher(bundleMode: true, isUpdate: true);
    }

    /// <summary>Every installed file but the preferences, with its CRC.</summary>
    private static SortedDictionary<string, string> Snapshot()
    {
        // Keys are paths relative to the data folder, so a file that was added, lost or changed
        // makes two snapshots differ.
        var root = AppConst.PersistentDataPath;
        return new(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(root, p), FileToCRC32.GetFileCRC32), StringComparer.Ordinal);
    }
}

/// <summary>What a broken release's code calls: an asset its release does not have.</summary>
public static class MissingAsset
{
    /// <summary>
    /// Public and static so that the emitted module, a different assembly, can call it without an
    /// instance. The callback ignores its result: the failure has to be noticed by the loading
    /// code, not by the caller.
    /// </summary>
    public static void Ask() => global::ResMgr.ResourcesManager.Instance.LoadAsset<TextAsset>("no_such_asset.txt", _ => { });
}
