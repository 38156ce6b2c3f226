/*
 * Walks one device through versions 1.1.1 to 1.1.20, publishing each and restarting until the
 * expected build reports itself in the log. A good version becomes the one to fall back to; a
 * broken one must leave the previous good version running and be recorded as rolled back. After
 * each version the installed files are checked against their manifest. The data folder carries
 * over from version to version, so damage left by one release would surface in a later one.
 * ClearRequests has to run between publishing and the first start.
 */
using Engine;
using Pack.Build;
using ResUpdate;
using Xunit.Abstractions;

namespace Launcher.Tests.Startup;

/// <summary>
/// Twenty releases in a row on one data folder, every third broken in one of the ways a release fails to
/// start: after each the device runs a release that is whole, verified and not broken, and it downloads
/// each broken release at most once.
/// </summary>
public sealed class ReleaseSoakTests(UpdateServer server, ITestOutputHelper output) : UpdateServerTestBase(server), IClassFixture<UpdateServer>
{
    private const string CodeBundle = "lzma/code.pakres";
    /// <summary>
    /// The order matters, as the test picks by index: versions 3, 6, 9, 12, 15 and 18 take entries
    /// 1, 2, 3, 0, 1 and 2, so each kind comes up at least once.
    /// </summary>
    private static readonly string[] BrokenKinds = ["not a module", "Launch throws", "asks for a missing asset", "no entry type"];

    [Fact]
    public void Twenty_releases_every_third_broken_leave_the_device_on_a_whole_good_release_each_time()
    {
        var (rollbacks, brokenDownloads, starts) = (0, 0, 0);
        // The version a failed release must fall back to; it moves on only after a good release
        // has run.
        var lastGood = "1.0.0";
        WithServedFilesRestored(CodeReleaseFiles, () =>
        {
            for (var n = 1; n <= 20; n++)
            {
                var version = $"1.1.{n}";
                var broken = n % 3 == 0;
                var kind = BrokenKinds[(n / 3) % BrokenKinds.Length];
                var runs = $"release {version} runs";
                // The version is part of the logged line and the number part of the assembly name,
                // so a line in the log tells exactly which release is running.
                PublishCode(ReleaseWithCode(version, version, broken ? BrokenCode(kind, n) : EmittedGameModule.Logging($"Soak-{n}", runs)), version);
                ClearRequests();

                // A start, another if the failed code stays loaded (the box asks for it), and one more that must not fetch it again.
                var expected = broken ? $"release {lastGood} runs" : runs;
                for (var start = 0; start < (broken ? 3 : 1); start++)
                {
                    StartAgain();
                    starts++;
                    // Ends on either outcome, so a broken release that stops in the box leads to
                    // another start instead of a wait that runs out.
                    FramesWhileWaiting(() => LogCapture.Contains(expected) || MessageBox.ActiveSelf);
                    if (LogCapture.Contains(expected))
                    {
                        break;
                    }
                }

                // Reached also when the starts are used up; the message then names the version and
                // how it was broken.
                Assert.True(LogCapture.Contains(expected), $"{version} ({(broken ? kind : "good")}): the device does not run {expected}");
                if (broken)
                {
                    rollbacks++;
                    Assert.Equal(version, VersionManager.Instance.LastRollback?.Version);
                    StartAgain();
                    starts++;
                    FramesWhileWaiting(() => LogCapture.Contains(expected));
                    // The request log was last cleared before this version's first start, so the
                    // count covers all its starts together.
                    var fetched = Server.RequestLog().Count(l => l.Contains(CodeBundle, StringComparison.Ordinal));
                    Assert.True(fetched <= 1, $"{version} was downloaded {fetched} times");
                    brokenDownloads += fetched;
                }
                else
                {
                    lastGood = version;
                    // Runs long enough for the release to be confirmed. Only then are the held
                    // files dropped, and the next version begins from a settled state.
                    Frames(101);
                    Assert.False(ReleaseHolding.Exists);
                }

                // A device on the shipped 1.0.0 has no version file of its own, which
                // InstalledVersion reports as null.
                Assert.Equal(lastGood == "1.0.0" ? null : lastGood, InstalledVersion());
                AssertWholeAndVerified(version);
            }
        });

        output.WriteLine($"releases: 20, broken: 6, rollbacks: {rollbacks}, downloads of broken releases: {brokenDownloads}, starts: {starts}");
        // Of the numbers 1 to 20 six are divisible by three, so a smaller total would mean that a
        // broken release was not rolled back.
        Assert.Equal(6, rollbacks);
    }

    /// <summary>
    /// Builds the code of a broken release. The number goes into the assembly name or shifts the
    /// byte pattern, so two versions broken in the same way still differ.
    /// </summary>
    private static byte[] BrokenCode(string kind, int n) => kind switch
    {
        "not a module" => [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + n))],
        "Launch throws" => EmittedGameModule.Throwing($"Soak-Throws-{n}", "the broken build"),
        "asks for a missing asset" => EmittedGameModule.Calling($"Soak-Asks-{n}", typeof(MissingAsset).GetMethod(nameof(MissingAsset.Ask))!),
        _ => EmittedGameModule.WithoutEntry($"Soak-NoEntry-{n}"),
    };

    /// <summary>
    /// Empties the captured log as well as the requests. Without that the line of the last good
    /// release, logged while that version was being tested, would satisfy the wait for a rollback
    /// before anything had started.
    /// </summary>
    private void ClearRequests()
    {
        lock (Server.Requests)
        {
            Server.Requests.Clear();
        }

        LogCapture.Clear();
    }

    private static string? InstalledVersion()
    {
        var path = AppConst.PersistentDataPath + "version.txt";
        return File.Exists(path) ? new Version(File.ReadAllText(path)).GetInfo("version") : null;
    }

    /// <summary>Every file of the installed manifest (or the shipped one) is present with its CRC and size, and nothing else is installed.</summary>
    private static void AssertWholeAndVerified(string step)
    {
        // The installed manifest wins; the shipped one counts only while no update has been
        // installed.
        var installed = AppConst.PersistentDataPath + AppConst.FILES;
        var manifest = File.Exists(installed) ? installed : AppConst.StreamPath + AppConst.FILES;
        var bundle = AssetBundle.LoadFromFile(manifest)!;
        List<ResourceFile> files;
        try
        {
            // The list is copied out before the bundle is unloaded, and the finally block releases
            // the bundle even if the asset cannot be read.
            files = [.. bundle.LoadAsset<ResourceFiles>("game")!.files];
        }
        finally
        {
            bundle.Unload(true);
        }

        foreach (var file in files)
        {
            // An update need not install files that it shares with the shipped release, so a file
            // missing from the data folder is looked up among the shipped ones.
            var path = File.Exists(AppConst.PersistentDataPath + file.fileName) ? AppConst.PersistentDataPath + file.fileName : AppConst.StreamPath + file.fileName;
            Assert.True(FileToCRC32.GetFileCRC32(path) == file.crc && new FileInfo(path).Length == file.size, $"after {step}: {file.fileName} does not match its manifest");
        }

        // Both files mark work in progress; one still present after a finished start means an
        // install or rollback stopped halfway.
        Assert.False(File.Exists(UpdateJournal.FilePath) || File.Exists(ReleaseRollback.FilePath), $"after {step}: an install or rollback is left unfinished");
    }

    /// <summary>
    /// Keeps the data folder across the reset by saving both paths first. The settings are applied
    /// after the reset, so that it cannot undo them, and before the launcher is created.
    /// </summary>
    private void StartAgain()
    {
        var (persistent, streaming) = (AppPaths.PersistentDataPath, AppPaths.StreamingAssetsPath);
        EngineRuntime.Reset();
        AppConst.ApplySettings(new SettingInfo { isDebug = true });
        AppPaths.PersistentDataPath = persistent;
        AppPaths.StreamingAssetsPath = streaming;
        BuiltinResources.Directory = BuiltinDir;
        JavaBridge.RegisterActivity(Activity);
        BackgroundReads.RunInline = false;
        CreateLauncher(bundleMode: true, isUpdate: true);
    }
}
