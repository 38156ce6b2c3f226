/*
 * Pins down which file names received from a server are acceptable, and checks that the code
 * consuming such names agrees. One table drives `ResourceName.IsValid` directly; a second feeds
 * refused names to the update list, the download, the journal, the patch index and the resource
 * configuration, each of which reports refusal in its own way. The remaining tests cover the
 * reverse step, from a path on disk to a name, and how a downloaded copy is recognised by its
 * marker. Tests that touch files work inside a `ResourceLayout`, which is created and disposed for
 * each case.
 */
using Engine;
using ResMgr;
using ResUpdate;
using Update.Tests.Support;
using static Update.Tests.Support.ResourceLayout;

namespace Update.Tests.UpdateList;

/// <summary>The one rule for file names from a server, and the places that follow it.</summary>
public sealed class ResourceNameTests : IDisposable
{
    private readonly ResourceLayout layout = new();

    public void Dispose() => layout.Dispose();

    /// <summary>
    /// Each row holds a name, whether it is valid, and the reason, which becomes the assertion's
    /// message when the row fails. A name must pass as a path, in a URL and in a comma-separated
    /// update-list line, which is why "?", "%" and "," are refused along with "..".
    /// </summary>
    public static TheoryData<string, bool, string> Names => new()
    {
        { "a.pakres", true, "a file at the top" },
        { "lzma/lan.pakres", true, "a file in a folder" },
        { "~exres/fx/a.pakres", true, "an extra resource" },
        { "a..b.pakres", true, "dots inside a part" },
        { "files.pakres", true, "the manifest's own name (the update list refuses it by its own list)" },
        { "", false, "empty" },
        { "/a.pakres", false, "rooted" },
        { "a//b.pakres", false, "an empty part" },
        { "a/", false, "ends in a separator" },
        { "./a.pakres", false, "a dot part" },
        { "a/../../b.pakres", false, "a parent part" },
        { "..", false, "the parent alone" },
        { "a\\b.pakres", false, "a backslash" },
        { "a\0b.pakres", false, "a zero character" },
        { "a?b.pakres", false, "a query mark" },
        { "a#b.pakres", false, "a fragment mark" },
        { "%2e%2e/a.pakres", false, "a percent escape" },
        { "a,b.pakres", false, "a comma, which splits an update-list line" },
        { "a:b.pakres", false, "a colon" },
        { "C:/a.pakres", false, "a drive" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_a_resource_name_only_when_it_stays_below_every_directory_and_line(string name, bool valid, string why) =>
        Assert.True(ResourceName.IsValid(name) == valid, why);

    // Each of these was accepted by one of the two checks the rule replaces.
    public static TheoryData<string, string> NowRefused => new()
    {
        { "update list", "a,b.pakres" },
        { "update list", "x/a:b.pakres" },
        { "download", "a,b.pakres" },
        { "journal", "a:b.pakres" },
        { "patch index", "a%20b.pakres" },
        { "patch index", "a?b.pakres" },
        { "resource configuration", "a,b" },
    };

    /// <summary>
    /// The place selects a branch below and the name is what that place must refuse. A new consumer
    /// of server names needs a row in the table and a branch here.
    /// </summary>
    [Theory]
    [MemberData(nameof(NowRefused))]
    public void Every_place_that_takes_a_name_from_a_server_refuses_what_the_rule_refuses(string place, string name)
    {
        switch (place)
        {
            case "update list":
                WriteManifest(ShippedManifestPath);
                // The valid "ok.pakres" beside the bad name shows that one bad entry fails the
                // whole plan, while the exception names only the bad one.
                WriteManifest(NewManifestPath, ("ok.pakres", "1"), (name, "2"));
                var refused = Assert.Throws<UpdateListException>(() => BaseUtil.GetHotFixResourcePlan(true, ""));
                Assert.Equal([name], refused.Names);
                break;
            case "download":
                using (var log = new CaptureLogSink())
                {
                    // Starts as null because Assert.False also fails on null: the check proves
                    // both that the callback has run by the time the call returns and that it
                    // reported failure.
                    bool? finished = null;
                    BaseUtil.ResourceDownload(name, "http://127.0.0.1:9/", 10, "1", null, ok => finished = ok);
                    Assert.False(finished);
                    Assert.Contains(log.Messages(LogType.Error), m => m.Contains($"\"{name}\"", StringComparison.Ordinal));
                }

                break;
            case "journal":
                Directory.CreateDirectory(AppConst.PersistentDataPath);
                // Writing accepts the name; the refusal belongs to reading, where a journal found
                // on disk is checked.
                new UpdateJournal { record = "{}", moves = [name] }.Write();
                Assert.Contains(name, Assert.Throws<InvalidDataException>(UpdateJournal.Read).Message);
                break;
            case "patch index":
                // The other fields are filled in, so the file name is what gets the entry refused.
                var entry = $$"""{"fileName":"{{name}}","fromCrc":"1","toCrc":"2","patchName":"patches/p1","patchCrc":"3","patchSize":5}""";
                var refusedEntries = new List<string>();
                // A bad patch entry does not throw: it is left out of the result, and its JSON
                // text is added to the list exactly as it stood.
                Assert.Empty(PatchIndex.Parse($$"""{"patches":[{{entry}}]}""", refusedEntries));
                Assert.Equal([entry], refusedEntries);
                break;
            case "resource configuration":
                var config = new RuntimeResConfig { Name = "abList" };
                // The bad name is a key in both dictionaries, and storing accepts it, so the
                // exception must come from reading the stored bytes back.
                config.Init(new() { [name] = new() }, new() { [name] = [] });
                var stored = DataAssetStore.Store(config);
                var error = Assert.Throws<InvalidDataException>(() => DataAssetStore.Read(typeof(RuntimeResConfig), "abList", stored));
                Assert.Contains($"\"{name}\"", error.Message);
                break;
            default:
                // A misspelt place in the table fails loudly here instead of passing without
                // having checked anything.
                throw new ArgumentOutOfRangeException(nameof(place));
        }
    }

    /// <summary>
    /// The directory may come with or without its closing separator. Only the leading directory is
    /// cut off: in the last row the inner "downLoad/" stays part of the name.
    /// </summary>
    public static TheoryData<string, string, string> Relative => new()
    {
        { "/d/", "/d/a.pakres", "a.pakres" },
        { "/d/", "/d/x/y/a.pakres", "x/y/a.pakres" },
        { "/d", "/d/x/a.pakres", "x/a.pakres" },
        { "/d/downLoad/", "/d/downLoad/x/downLoad/a.pakres", "x/downLoad/a.pakres" },
    };

    [Theory]
    [MemberData(nameof(Relative))]
    public void A_path_below_a_directory_is_named_by_exactly_the_rest_of_it(string directory, string path, string name) =>
        Assert.Equal(name, ResourceName.RelativeTo(Native(directory), Native(path)));

    /// <summary>
    /// The call throws instead of returning a name with ".." steps, which `IsValid` would refuse.
    /// </summary>
    [Fact]
    public void A_path_outside_the_directory_has_no_name_there() =>
        Assert.Throws<ArgumentException>(() => ResourceName.RelativeTo(Native("/d/"), Native("/e/a.pakres")));

    // A marker's name is built by replacing every "downLoad/" in its path: one in a folder of the release would
    // name another file, which the install could not find where the name says.
    [Theory]
    [InlineData("downLoad/x/", true)]
    [InlineData("downLoad/x/downLoad/", false)]
    public void A_downloaded_copy_counts_only_when_its_marker_names_it_where_it_lies(string folder, bool counts)
    {
        // The shipped manifest is empty, so only the downloaded copy can spare "x/a.pakres" a
        // download.
        WriteManifest(ShippedManifestPath);
        WriteManifest(NewManifestPath, ("x/a.pakres", "9"));
        WritePersistent(folder + "a.pakres", "x");
        // The marker holds the expected CRC 9 in both cases, so the folder alone makes the
        // difference. From "downLoad/x/downLoad/" the replacement also leads to "x/a.pakres",
        // although the copy lies elsewhere.
        WritePersistent(folder + "a.pakrescrc", "9");

        var plan = BaseUtil.GetHotFixResourcePlan(true, "");

        Assert.Equal(counts ? [] : ["x/a.pakres,9,100"], plan.downloads);
        // The entry is to be installed either way; a copy that counts only saves the download, and
        // without one the line ends in 100, the number of the first entry.
        Assert.Equal(["x/a.pakres"], plan.installs);
    }

    /// <summary>
    /// Lets the tables use "/" on every platform, since `RelativeTo` is given paths as the file
    /// system writes them.
    /// </summary>
    private static string Native(string path) => path.Replace('/', Path.DirectorySeparatorChar);
}
