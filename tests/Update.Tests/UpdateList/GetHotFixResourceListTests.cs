/*
 * Exercises the step that decides which files of a new release must be fetched. Each test writes
 * manifests, and sometimes installed or downloaded copies, into a `ResourceLayout`, calls
 * `BaseUtil.GetHotFixResourceList`, and compares the returned "name,CRC,number" lines or the
 * `UpdateListException`. Every test starts from its own layout, since xUnit builds a new instance
 * per case and disposes it afterwards. Several tests also check side effects: log lines, the
 * number of console flushes, and that no asset bundle stays loaded.
 */
using Engine;
using Update.Tests.Support;
using static Update.Tests.Support.ResourceLayout;

namespace Update.Tests.UpdateList;

public sealed class GetHotFixResourceListTests : IDisposable
{
    private readonly ResourceLayout layout = new();

    public void Dispose() => layout.Dispose();

    /// <summary>
    /// Keeps the text before the first comma of each line, so "main.pakres,1,100" becomes
    /// "main.pakres"; tests about selection then need not care about CRC and number.
    /// </summary>
    private static List<string> Names(IEnumerable<string> lines) => lines.Select(l => l.Split(',')[0]).ToList();

    /// <summary>
    /// Each file name states its own case. The last field of an expected line is 100 plus the
    /// entry's zero-based position in the new manifest, skipped entries included: "changed.pakres"
    /// stands at position 3 and gives 103, and the jump from 104 to 106 is the unlisted
    /// "m/marked.pakres" at 105. Inserting or reordering entries therefore changes the expected
    /// numbers.
    /// </summary>
    [Fact]
    public void ListsWhatNeitherTheShippedNorTheInstalledNorADownloadedCopyMatches()
    {
        WriteManifest(NewManifestPath,
            ("same.pakres", "1"),
            ("installed.pakres", "5"),
            ("installed-missing.pakres", "5"),
            ("changed.pakres", "7"),
            ("new.pakres", "8"),
            ("m/marked.pakres", "9"),
            ("m/marker-alone.pakres", "9"),
            ("m/marker-newline.pakres", "9"),
            ("m/marker-stale.pakres", "9"),
            ("dup.pakres", "3"),
            ("dup.pakres", "3"));
        // "same.pakres" has the shipped CRC 1 and stays off the list, although the installed
        // manifest says 2 for it. The other three differ from the shipped copy, so only an
        // installed copy could spare them.
        WriteManifest(ShippedManifestPath,
            ("same.pakres", "1"), ("installed.pakres", "4"), ("installed-missing.pakres", "4"), ("changed.pakres", "6"));
        // Both "installed" names match the new CRC 5 here, but only "installed.pakres" gets a file
        // below; the other is listed, since a manifest entry without its file does not count.
        WriteManifest(InstalledManifestPath,
            ("same.pakres", "2"), ("installed.pakres", "5"), ("installed-missing.pakres", "5"));
        WritePersistent("same.pakres", "x");
        WritePersistent("installed.pakres", "x");
        // A downloaded copy counts when the file exists and its "crc" marker holds exactly the new
        // CRC. The four names vary this: both present and equal, marker without file, marker with
        // a trailing newline ("9\n" is not "9"), and marker with an older CRC (8 against 9).
        WritePersistent("downLoad/m/marked.pakres", "x");
        WritePersistent("downLoad/m/marked.pakrescrc", "9");
        WritePersistent("downLoad/m/marker-alone.pakrescrc", "9");
        WritePersistent("downLoad/m/marker-newline.pakres", "x");
        WritePersistent("downLoad/m/marker-newline.pakrescrc", "9\n");
        WritePersistent("downLoad/m/marker-stale.pakres", "x");
        WritePersistent("downLoad/m/marker-stale.pakrescrc", "8");

        using var log = new CaptureLogSink();
        var list = BaseUtil.GetHotFixResourceList(true, "");

        // The order is that of the new manifest, and "dup.pakres" appears twice because repeated
        // entries are not merged.
        Assert.Equal(
            [
                "installed-missing.pakres,5,102",
                "changed.pakres,7,103",
                "new.pakres,8,104",
                "m/marker-alone.pakres,9,106",
                "m/marker-newline.pakres,9,107",
                "m/marker-stale.pakres,9,108",
                "dup.pakres,3,109",
                "dup.pakres,3,110",
            ],
            list);
        // The log shows the CRCs that were compared; a side that has no entry for the name is left
        // blank, as the installed one is here.
        Assert.Contains(
            "<color=#eeeeee>NeedDownLoad====>FileName:changed.pakres:[NewFile.CRC:7],[StreamFile.CRC:6],[PersistentFile.CRC:]</color>",
            log.Messages(LogType.Info));
        Assert.Contains(
            "<color=#eeeeee>NeedDownLoad====>FileName:new.pakres:[NewFile.CRC:8],[StreamFile.CRC:],[PersistentFile.CRC:]</color>",
            log.Messages(LogType.Info));
        // The manifests are read as asset bundles, so an empty list shows that each was unloaded
        // again.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The flag selects the main resources, while the groups, split at "|", select names under
    /// "~exres/" by prefix. "ab" therefore picks "~exres/abc/x.pakres", and the empty part after
    /// the bar in "fx|" is a prefix of every extra name. Null and empty groups select no extras.
    /// </summary>
    [Theory]
    [InlineData(true, "", "main.pakres")]
    [InlineData(true, null, "main.pakres")]
    [InlineData(false, "", "")]
    [InlineData(false, "fx|ui", "~exres/fx/a.pakres ~exres/ui/b.pakres")]
    [InlineData(false, "fx|", "~exres/fx/a.pakres ~exres/ui/b.pakres ~exres/map/c.pakres ~exres/abc/x.pakres")]
    [InlineData(true, "ab", "main.pakres ~exres/abc/x.pakres")]
    public void GroupsSelectExtraResourcesByPrefix(bool isCheckMainRes, string? groups, string expected)
    {
        (string, string)[] entries =
        [
            ("main.pakres", "1"), ("~exres/fx/a.pakres", "1"), ("~exres/ui/b.pakres", "1"),
            ("~exres/map/c.pakres", "1"), ("~exres/abc/x.pakres", "1"),
        ];
        WriteManifest(NewManifestPath, entries);
        // Every entry is shipped with CRC 0 against the new 1, so all of them need a download and
        // the selection alone decides the result.
        WriteManifest(ShippedManifestPath, entries.Select(e => (e.Item1, "0")).ToArray());

        var list = BaseUtil.GetHotFixResourceList(isCheckMainRes, groups!);

        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), Names(list));
    }

    /// <summary>
    /// These names climb out with "..", are rooted, name a drive, or hold a character that paths or
    /// URLs treat specially, such as a backslash, a percent escape or a zero character.
    /// </summary>
    [Theory]
    [InlineData("../outside.pakres")]
    [InlineData("a/../../outside.pakres")]
    [InlineData("a/..")]
    [InlineData("/etc/outside.pakres")]
    [InlineData("C:outside.pakres")]
    [InlineData("c:/outside.pakres")]
    [InlineData("a\\b.pakres")]
    [InlineData("~exres/fx/../../../outside.pakres")]
    [InlineData(".%2e/outside.pakres")]
    [InlineData("\\outside.pakres")]
    [InlineData("%2e%2e/outside.pakres")]
    [InlineData("?outside.pakres")]
    [InlineData("#outside.pakres")]
    [InlineData("\0outside.pakres")]
    public void ANameLeavingTheResourceDirectoryFailsTheWholeList(string name)
    {
        WriteManifest(NewManifestPath, ("fine.pakres", "1"), (name, "2"));
        WriteManifest(ShippedManifestPath);

        // Main resources are off and the only group is "fx", so most of these names would not be
        // selected anyway; they are refused all the same, which means names are checked
        // independently of the selection.
        var failure = Assert.Throws<UpdateListException>(() => BaseUtil.GetHotFixResourceList(false, "fx"));

        // Only the offending name is reported, not "fine.pakres" beside it.
        Assert.Equal([name], failure.Names);
        Assert.Contains(name, failure.Message);
    }

    /// <summary>
    /// These are valid relative paths that collide with files the launcher keeps in the same
    /// directory: records, journals, temporary files, CRC markers and the "previous" and "downLoad"
    /// folders. "Version.TXT" shows that the comparison ignores case.
    /// </summary>
    [Theory]
    [InlineData("version.txt")]
    [InlineData("update.journal")]
    [InlineData("files.pakres")]
    [InlineData("repair.pending")]
    [InlineData("rollback.journal")]
    [InlineData("previous/lzma/lan.pakres")]
    [InlineData("Version.TXT")]
    [InlineData("version.txt.tmp")]
    [InlineData("update.journal.tmp")]
    [InlineData("lzma/lan.pakres.tmp")]
    [InlineData("downLoad/lzma/lan.pakres")]
    [InlineData("lzma/lan.pakrescrc")]
    public void ANameOfTheLaunchersOwnFilesFailsTheWholeList(string name)
    {
        // The bad name is entered twice with different CRCs, yet the failure must name it once.
        WriteManifest(NewManifestPath, ("fine.pakres", "1"), (name, "2"), (name, "3"));
        WriteManifest(ShippedManifestPath);

        var failure = Assert.Throws<UpdateListException>(() => BaseUtil.GetHotFixResourceList(true, ""));

        Assert.Equal([name], failure.Names);
        Assert.Contains("not resource files of the release", failure.Message);
        Assert.Contains(name, failure.Message);
    }

    /// <summary>
    /// The counterpart of the refusals above: ".." inside a longer part is no parent step, and a
    /// reserved name matters only as the whole path, so "lzma/files.pakres" passes where
    /// "files.pakres" does not.
    /// </summary>
    [Theory]
    [InlineData("a..b.pakres")]
    [InlineData("..a/b.pakres")]
    [InlineData("lzma/ui.pakres")]
    [InlineData("lzma/version.txt.pakres")]
    [InlineData("download.pakres")]
    [InlineData("lzma/files.pakres")]
    public void NamesThatMerelyContainDotsOrTheLaunchersNamesAreListed(string name)
    {
        WriteManifest(NewManifestPath, (name, "2"));
        WriteManifest(ShippedManifestPath);

        Assert.Equal([name], Names(BaseUtil.GetHotFixResourceList(true, "")));
    }

    /// <summary>
    /// The last word picks the manifest and a leading "corrupt" picks the damage: "corrupt shipped"
    /// overwrites the shipped manifest with text, while plain "shipped" deletes it.
    /// </summary>
    [Theory]
    [InlineData("new")]
    [InlineData("shipped")]
    [InlineData("corrupt new")]
    [InlineData("corrupt shipped")]
    public void AManifestThatCannotBeReadIsReportedNotSkipped(string which)
    {
        WriteManifest(NewManifestPath, ("a.pakres", "1"));
        WriteManifest(ShippedManifestPath, ("a.pakres", "0"));
        var path = which.EndsWith("new", StringComparison.Ordinal) ? NewManifestPath : ShippedManifestPath;
        if (which.StartsWith("corrupt", StringComparison.Ordinal))
        {
            File.WriteAllText(path, "not a bundle");
        }
        else
        {
            File.Delete(path);
        }

        var failure = Assert.Throws<UpdateListException>(() => BaseUtil.GetHotFixResourceList(true, ""));

        // The failure carries the manifest's path in place of resource names, and even on this
        // route no bundle may stay loaded.
        Assert.Equal([path], failure.Names);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void WithoutAnInstalledManifestOnlyTheShippedOneCounts()
    {
        WriteManifest(NewManifestPath, ("a.pakres", "1"), ("b.pakres", "2"));
        WriteManifest(ShippedManifestPath, ("a.pakres", "1"), ("b.pakres", "0"));
        WriteManifest(InstalledManifestPath, ("b.pakres", "2"));
        WritePersistent("b.pakres", "x");
        // Nothing is due yet: "a.pakres" matches the shipped CRC, and "b.pakres" matches the
        // installed manifest and has its file.
        Assert.Empty(BaseUtil.GetHotFixResourceList(true, ""));

        BaseUtil.ResourceDownloadMerge(false);
        // The new manifest is written again for the second call. With the installed entry no
        // longer counting, "b.pakres" is compared with the shipped CRC 0 and comes back at
        // position 1, hence 101.
        WriteManifest(NewManifestPath, ("a.pakres", "1"), ("b.pakres", "2"));

        Assert.Equal(["b.pakres,2,101"], BaseUtil.GetHotFixResourceList(true, ""));
    }

    [Fact]
    public void TheListsLogLinesReachTheConsoleInOneFlush()
    {
        var entries = Enumerable.Range(0, 50).Select(i => ($"f{i}.pakres", "7")).ToArray();
        WriteManifest(NewManifestPath, entries);
        WriteManifest(ShippedManifestPath);
        using var console = new CountingWriter();
        var sink = new ConsoleLogSink(console, useColour: false);
        // Sinks are registered on the static `Log`, so the finally block must take this one off
        // again; otherwise later tests would log into a disposed writer.
        Log.AddSink(sink);
        try
        {
            Assert.Equal(50, BaseUtil.GetHotFixResourceList(true, "").Count);
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        var lines = console.ToString().Split(console.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(50, lines.Length);
        Assert.Equal("[info] NeedDownLoad====>FileName:f49.pakres:[NewFile.CRC:7],[StreamFile.CRC:],[PersistentFile.CRC:]", lines[^1]);
        // Fifty lines but a single flush: the lines must be written as a batch, as a flush for
        // each would count 50.
        Assert.Equal(1, console.Flushes);
    }

    private sealed class CountingWriter : StringWriter
    {
        /// <summary>
        /// Counts calls to Flush, which change nothing visible in a StringWriter and so could not
        /// be seen from its text.
        /// </summary>
        public int Flushes { get; private set; }

        public override void Flush()
        {
            Flushes++;
            base.Flush();
        }
    }
}
