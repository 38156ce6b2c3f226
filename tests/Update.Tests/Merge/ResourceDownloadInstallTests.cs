/*
 * Checks how a downloaded release becomes the installed one. PreparePass writes the shipped,
 * installed and new manifests plus files on disk, and returns the plan from GetHotFixResourcePlan;
 * ResourceDownloadInstall then carries it out, and AssertRelease checks the final state of the
 * folders. The install writes a journal before it moves anything, so ResumeResourceInstall can
 * finish one that stopped midway. The tests share process-wide paths and the version record, which
 * the layout and the constructor prepare for each test. A plan must be made before the install,
 * while the old manifests are still in place.
 */
using System.Text;
using Engine;
using ResUpdate;
using Update.Tests.Support;
using static Update.Tests.Support.ResourceLayout;

namespace Update.Tests.Merge;

/// <summary>Installing a pass: only its files move, unwanted installed files go, and an interrupted install is finished later.</summary>
public sealed class ResourceDownloadInstallTests : IDisposable
{
    /// <summary>
    /// Saved as version.txt at the end of a successful install, so finding it there tells a
    /// finished install from an unfinished one.
    /// </summary>
    private const string Record = """{"version":"1.0.2","resUrl":"http://127.0.0.1/"}""";

    private readonly ResourceLayout layout = new();

    public ResourceDownloadInstallTests()
    {
        // Tests of a failed install expect the version to remain at this 1.0.0, and a completed
        // one to read 1.0.2.
        VersionManager.Instance.internalVersion = new Version("""{"version":"1.0.0"}""");
    }

    public void Dispose() => layout.Dispose();

    // What a new process starts with: no records in memory, the same folders.
    private static void StartAgain()
    {
        // The two paths are read before the reset and put back after it, so the folders survive
        // while the state in memory does not.
        var (persistent, streaming) = (AppPaths.PersistentDataPath, AppPaths.StreamingAssetsPath);
        EngineRuntime.Reset();
        (AppPaths.PersistentDataPath, AppPaths.StreamingAssetsPath) = (persistent, streaming);
    }

    private static string Persistent(string relative) => AppConst.PersistentDataPath + relative;

    /// <summary>
    /// Gives null for a missing file, which lets a test assert absence and content in the same way.
    /// </summary>
    private static string? Read(string relative) => File.Exists(Persistent(relative)) ? File.ReadAllText(Persistent(relative)) : null;

    /// <summary>
    /// The first three bytes of the saved file are skipped and only the JSON text after them is
    /// compared. A file shorter than that makes the slice throw.
    /// </summary>
    private static string SavedRecord() => Encoding.UTF8.GetString(File.ReadAllBytes(Persistent("version.txt"))[3..]);

    /// <summary>
    /// Installed 1.0.1 had a.pakres, gone.pakres and back.pakres; 1.0.2 changes a, drops gone, ships back
    /// as in the application again, keeps same, and adds n; an earlier failed pass left old.pakres and n.pakres behind.
    /// </summary>
    private static ResourceUpdatePlan PreparePass()
    {
        // The second value is the CRC. For a, 3 is found nowhere yet, so it is downloaded. For
        // back, 1 equals the shipped copy, so the installed one becomes unwanted. For same, 2
        // equals the installed copy, so it stays. For old, 1 is the shipped value, so the leftover
        // download is not needed.
        WriteManifest(ShippedManifestPath, ("a.pakres", "1"), ("back.pakres", "1"), ("same.pakres", "1"), ("old.pakres", "1"));
        WriteManifest(InstalledManifestPath, ("a.pakres", "2"), ("gone.pakres", "2"), ("back.pakres", "2"), ("same.pakres", "2"));
        WriteManifest(NewManifestPath, ("a.pakres", "3"), ("back.pakres", "1"), ("same.pakres", "2"), ("n/n.pakres", "3"), ("old.pakres", "1"));
        foreach (var name in new[] { "a.pakres", "gone.pakres", "back.pakres", "same.pakres" })
        {
            WritePersistent(name, "installed " + name);
        }

        // Neither manifest names this file and it is not a bundle, so no step of the install may
        // touch it.
        WritePersistent("other.txt", "not a bundle");
        WritePersistent("downLoad/old.pakres", "leftover of an earlier pass");
        WritePersistent("downLoad/n/n.pakres.tmp", "partial");
        // Planned while only leftovers are in the download directory, as at the start of a real
        // pass.
        var plan = BaseUtil.GetHotFixResourcePlan(true, "");

        // The pass downloads what its list names.
        WritePersistent("downLoad/a.pakres", "new a");
        WritePersistent("downLoad/n/n.pakres", "new n");
        return plan;
    }

    private static void AssertRelease()
    {
        Assert.Equal("new a", Read("a.pakres"));
        Assert.Equal("new n", Read("n/n.pakres"));
        Assert.Equal("installed same.pakres", Read("same.pakres"));
        Assert.Null(Read("gone.pakres"));
        Assert.Null(Read("back.pakres"));
        // The leftover old.pakres sat in the download directory but was not in the plan, so it
        // must vanish with that directory and not be moved into place.
        Assert.Null(Read("old.pakres"));
        Assert.Equal("not a bundle", Read("other.txt"));
        Assert.True(File.Exists(InstalledManifestPath));
        Assert.False(Directory.Exists(Persistent("downLoad")));
        // The journal must be gone at the end, or the next start would replay a finished install.
        Assert.False(File.Exists(UpdateJournal.FilePath));
        Assert.Equal(Record, SavedRecord());
    }

    [Fact]
    public void ThePlanNamesThePassFilesAndTheInstalledFilesTheReleaseNoLongerWants()
    {
        var plan = PreparePass();

        // Each line is name, CRC and size, as in a manifest; the sizes come from WriteManifest.
        Assert.Equal(["a.pakres,3,100", "n/n.pakres,3,103"], plan.downloads);
        Assert.Equal(["a.pakres", "n/n.pakres"], plan.installs);
        // Sorted because the order of removals carries no meaning. The file old.pakres is absent,
        // since no installed copy of it exists.
        Assert.Equal(["back.pakres", "gone.pakres"], plan.removals.Order());
    }

    [Fact]
    public void InstallingMovesOnlyThePassFilesRemovesUnwantedOnesAndSavesTheRecordLast()
    {
        var plan = PreparePass();

        BaseUtil.ResourceDownloadInstall(plan, Record);

        AssertRelease();
        // The version in memory changes together with the saved file, without a restart.
        Assert.Equal("1.0.2", VersionManager.Instance.GetVersionInfo("version"));
    }

    [Fact]
    public void AMarkerVouchedCopyIsInstalledThoughItIsNotFetchedAgain()
    {
        WriteManifest(ShippedManifestPath);
        WriteManifest(NewManifestPath, ("m.pakres", "9"));
        WritePersistent("downLoad/m.pakres", "vouched");
        // The marker is the bundle's name with "crc" appended, and its content 9 equals the CRC in
        // the new manifest. That match takes the file off the download list but keeps it among the
        // installs.
        WritePersistent("downLoad/m.pakrescrc", "9");

        var plan = BaseUtil.GetHotFixResourcePlan(true, "");
        Assert.Empty(plan.downloads);
        BaseUtil.ResourceDownloadInstall(plan, Record);

        Assert.Equal("vouched", Read("m.pakres"));
    }

    // The pass's downloaded copy of the file is gone when the install begins: nothing moves, the release stays whole.
    [Theory]
    [InlineData("a.pakres")]
    [InlineData("n/n.pakres")]
    [InlineData("files.pakres")]
    public void AFileOfThePassMissingAtInstallTimeFailsTheInstallBeforeAnythingMoves(string missing)
    {
        var plan = PreparePass();
        // The case files.pakres is the new manifest itself. It is not in plan.installs, yet the
        // install needs it just as much as the bundles.
        File.Delete(Persistent("downLoad/" + missing));

        var failure = Assert.Throws<FileNotFoundException>(() => BaseUtil.ResourceDownloadInstall(plan, Record));

        Assert.Contains(missing, failure.Message);
        // No journal means the check ran before the install was committed. Otherwise each later
        // start would try to replay moves whose source is missing.
        Assert.False(File.Exists(UpdateJournal.FilePath));
        Assert.Equal("installed a.pakres", Read("a.pakres"));
        Assert.Equal("installed gone.pakres", Read("gone.pakres"));
        Assert.Null(Read("n/n.pakres"));
        Assert.False(File.Exists(Persistent("version.txt")));
        Assert.Equal("1.0.0", VersionManager.Instance.GetVersionInfo("version"));
    }

    // A copy left in the download directory by an earlier release, its marker naming that release's CRC, beside a good copy.
    [Theory]
    [InlineData("installed")]
    [InlineData("shipped")]
    public void AStaleDownloadedCopyIsNeverInstalledOverAGoodOne(string good)
    {
        // The new manifest wants CRC 5, which either the installed or the shipped manifest already
        // has, while the marker says 4. The good copy therefore satisfies the release, and the
        // download directory is not consulted for an install.
        WriteManifest(ShippedManifestPath, ("s.pakres", good == "shipped" ? "5" : "1"));
        WriteManifest(InstalledManifestPath, ("s.pakres", good == "installed" ? "5" : "2"));
        WriteManifest(NewManifestPath, ("s.pakres", "5"));
        if (good == "installed")
        {
            WritePersistent("s.pakres", "good");
        }

        WritePersistent("downLoad/s.pakres", "stale");
        WritePersistent("downLoad/s.pakrescrc", "4");

        var plan = BaseUtil.GetHotFixResourcePlan(true, "");
        Assert.Empty(plan.downloads);
        Assert.Empty(plan.installs);
        BaseUtil.ResourceDownloadInstall(plan, Record);

        // In the shipped case nothing may appear in the persistent folder, because a file there
        // would stand in front of the good copy in the application.
        Assert.Equal(good == "installed" ? "good" : null, Read("s.pakres"));
        Assert.Equal(Record, SavedRecord());
    }

    [Fact]
    public void ExtraResourcesOutsideTheCheckedGroupsAreNeverRemoved()
    {
        WriteManifest(ShippedManifestPath);
        WriteManifest(NewManifestPath, ("a.pakres", "1"));
        WritePersistent("~exres/fx/x.pakres", "extra");

        // With true and no group the extra file is out of scope, so its absence from the new
        // manifest is no reason to remove it. Planning with false and "fx" brings it into scope,
        // and then it is listed.
        Assert.Empty(BaseUtil.GetHotFixResourcePlan(true, "").removals);
        Assert.Equal(["~exres/fx/x.pakres"], BaseUtil.GetHotFixResourcePlan(false, "fx").removals);
    }

    /// <summary>
    /// The install stopped after this many of its steps (the moves, the removals, the record, the download
    /// directory): the next start replays the journal and ends on the release.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AnInterruptedInstallIsFinishedByTheNextStart(int stepsDone)
    {
        var plan = PreparePass();
        // Written before any step, as a real install does. The manifest comes last among the
        // moves, so it is not in place before the bundles it describes.
        var journal = new UpdateJournal { record = Record, moves = [.. plan.installs, AppConst.FILES], removals = plan.removals };
        journal.Write();
        // These actions repeat the install by hand so that it can be cut off at any point. With 3,
        // the moves are done but the removals are not; with 6, everything is done and only the
        // journal remains. Their order must follow that of the real install.
        Action[] steps =
        [
            () => File.Move(Persistent("downLoad/a.pakres"), Persistent("a.pakres"), true),
            () =>
            {
                // File.Move does not create missing parent folders.
                Directory.CreateDirectory(Persistent("n"));
                File.Move(Persistent("downLoad/n/n.pakres"), Persistent("n/n.pakres"), true);
            },
            () => File.Move(NewManifestPath, InstalledManifestPath, true),
            () => plan.removals.ForEach(r => File.Delete(Persistent(r))),
            () => VersionManager.Instance.WriteVersionFile(Record),
            () => Directory.Delete(Persistent("downLoad"), true),
        ];
        foreach (var step in steps.Take(stepsDone))
        {
            step();
        }

        StartAgain();

        // The replay must accept moves whose source is already gone and removals already made,
        // since it starts from the whole journal and not from the step where it stopped.
        Assert.True(BaseUtil.ResumeResourceInstall());

        AssertRelease();
        // The first call removed the journal, so a second one finds nothing to do and returns
        // false.
        Assert.False(BaseUtil.ResumeResourceInstall());
    }

    [Fact]
    public void ARecordThatCannotBeSavedFailsTheInstallAndTheNextAttemptFinishesIt()
    {
        var plan = PreparePass();
        // A directory in the place of version.txt makes saving the record fail, which happens
        // after the files have moved.
        Directory.CreateDirectory(Persistent("version.txt"));

        Assert.ThrowsAny<IOException>(() => BaseUtil.ResourceDownloadInstall(plan, Record));
        // The journal is kept because the release is only partly installed, and the version in
        // memory stays old until the record is saved.
        Assert.True(File.Exists(UpdateJournal.FilePath));
        Assert.Equal("1.0.0", VersionManager.Instance.GetVersionInfo("version"));

        Directory.Delete(Persistent("version.txt"));
        // No restart is simulated here: the retry works within the same process once the obstacle
        // is gone.
        Assert.True(BaseUtil.ResumeResourceInstall());
        AssertRelease();
    }

    [Fact]
    public void AJournalThatIsNotOneIsReportedNotReplayed()
    {
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        // This is valid JSON, but its move climbs out of the resource folder with ".." segments.
        // The replay must throw rather than follow such a path, since replaying moves and deletes
        // files by the names it reads.
        File.WriteAllText(UpdateJournal.FilePath, """{"record":"{}","moves":["../../etc/passwd"],"removals":[]}""");

        Assert.Throws<InvalidDataException>(() => BaseUtil.ResumeResourceInstall());
    }
}
