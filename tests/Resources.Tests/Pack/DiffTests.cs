/*
 * Builds small releases with chosen differences, runs the diff command on them and compares its
 * text with figures worked out from the releases' own manifests and patch index, so no byte size
 * is written into the tests. BuildRelease makes a release and returns its server folder, which
 * serves both as an argument to diff and as a base for a later release's patches. Releases reach
 * the command as folders or through a local ReleaseServer. The error cases expect exit code 1 and
 * a single line.
 */
using Pack;
using Pack.Build;
using Pack.Releases;
using ReleaseServing;
using Resources.Tests.Support;
using ResUpdate;
using Tests.Shared;

namespace Resources.Tests.Pack;

/// <summary>"pack diff NEW OLD...": what a device on each older release downloads, from folders and from a published URL.</summary>
public sealed class DiffTests : ResourcesTestBase
{
    /// <summary>
    /// Each entry of bundles becomes one bundle holding one text file: "lzma/alpha" is written to
    /// lzma_alpha/lzma_alpha.txt and gets a rule of its own. The bases are server folders returned
    /// by earlier calls; without them the release has no patches.json.
    /// </summary>
    private string BuildRelease(string name, string version, Dictionary<string, string> bundles, params string[] bases)
    {
        var sources = Path.Combine(TempDir, name + "-src");
        foreach (var (bundle, text) in bundles)
        {
            var file = Path.Combine(sources, bundle.Replace('/', '_'), bundle.Replace('/', '_') + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        var rules = Path.Combine(TempDir, name + "-rules.json");
        // The names go into the JSON unescaped, so they must contain no quotes or backslashes.
        File.WriteAllText(rules, "{ \"bundles\": [" + string.Join(",", bundles.Keys.Select(b => $"{{ \"bundle\": \"{b}\", \"dirs\": [\"{b.Replace('/', '_')}\"] }}")) + "] }");
        var outDir = Path.Combine(TempDir, name);
        new ReleaseBuilder(new ReleaseOptions(sources, rules, version, "http://127.0.0.1:9/", outDir, BaseDirs: bases)).Build();
        return Path.Combine(outDir, "server");
    }

    [Fact]
    public async Task A_device_on_each_older_release_is_told_what_it_downloads_and_which_bundles_differ()
    {
        // The two releases cover the four cases between them: alpha is unchanged, beta changed,
        // gone exists in the older one alone and fresh in the newer one alone.
        var older = BuildRelease("older", "1.0.0", new() { ["lzma/alpha"] = "same", ["lzma/beta"] = "before", ["old/gone"] = "retired" });
        var newer = BuildRelease("newer", "1.0.1", new() { ["lzma/alpha"] = "same", ["lzma/beta"] = "after", ["new/fresh"] = "added" });
        await using var server = await ReleaseServer.StartAsync(older, 0, _ => { });
        var oldFiles = ServerRelease.Open(older).Files.ToDictionary(f => f.fileName, f => f.crc);
        // A file the older release lacks looks up as the default value, which equals no CRC here,
        // so new files count as downloads along with changed ones.
        var downloads = ServerRelease.Open(newer).Files.Where(f => oldFiles.GetValueOrDefault(f.fileName) != f.crc).ToList();

        // The older release is given twice, as a folder and by URL, and must read the same both
        // ways. The third argument is the new release itself, named by its platform folder instead
        // of its server folder.
        var diff = PackTool.Run("diff", newer, older, server.Url, Path.Combine(newer, "Android"));

        Assert.True(diff.ExitCode == 0, diff.Errors);
        // Each older release's part opens with "from ", so splitting there gives one section per
        // argument, whose first line is the heading without that word.
        var sections = diff.Output.Split("from ", StringSplitOptions.RemoveEmptyEntries).Select(s => s.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(3, sections.Count);
        var manifestBytes = new FileInfo(Path.Combine(newer, "Android", "files.pakres")).Length;
        // Without an index both totals are the same sum. lzma/resconfigs.pakres is not among the
        // sources above: the builder adds it, and it differs between these two releases.
        string[] expected =
        [
            $"  downloads {downloads.Count} files, {downloads.Sum(f => f.size)} bytes without patches, {downloads.Sum(f => f.size)} bytes with patches (no patches.json in the release), after the manifest files.pakres ({manifestBytes} bytes)",
            .. downloads.Select(f => $"    {f.fileName} {f.size}"),
            "  new: new/fresh.pakres",
            "  changed: lzma/beta.pakres, lzma/resconfigs.pakres",
            "  no longer used: old/gone.pakres",
        ];
        Assert.Equal($"1.0.0 ({older}) to 1.0.1:", sections[0][0]);
        Assert.Equal(expected, sections[0][1..]);
        Assert.Equal($"1.0.0 ({server.Url}) to 1.0.1:", sections[1][0]);
        Assert.Equal(expected, sections[1][1..]);
        Assert.Equal(["  same version: the launcher downloads nothing", "  new: -", "  changed: -", "  no longer used: -"], sections[2][1..]);
        Assert.Contains("new/fresh.pakres", downloads.Select(f => f.fileName));
        Assert.DoesNotContain("lzma/alpha.pakres", downloads.Select(f => f.fileName));
    }

    [Fact]
    public void A_newer_version_of_the_same_files_downloads_nothing_and_has_nothing_to_patch()
    {
        // The same seed and tail give identical text, so the version is the one difference. The
        // older release is passed as a base, which is why the output says there is nothing to
        // patch and not that patches.json is missing.
        var older = BuildRelease("older", "1.0.0", new() { ["lzma/alpha"] = Incompressible(1, "one") });
        var newer = BuildRelease("newer", "1.0.1", new() { ["lzma/alpha"] = Incompressible(1, "one") }, older);

        var diff = PackTool.Run("diff", newer, older);

        Assert.True(diff.ExitCode == 0, diff.Errors);
        Assert.Contains("\n  downloads 0 files, 0 bytes without patches, 0 bytes with patches (nothing to patch), after the manifest files.pakres (", diff.Output);
    }

    [Fact]
    public void Files_that_differ_under_an_unchanged_version_are_pointed_out()
    {
        var first = BuildRelease("first", "1.0.0", new() { ["lzma/alpha"] = "one" });
        var second = BuildRelease("second", "1.0.0", new() { ["lzma/alpha"] = "two" });

        var diff = PackTool.Run("diff", second, first);

        // The mismatch is reported as a warning and the command still succeeds.
        Assert.Equal(0, diff.ExitCode);
        Assert.Contains("  same version: the launcher downloads nothing\n  warning: the files differ but the version does not, so no device on it gets them", diff.Output);
    }

    /// <summary>Text deflate cannot shrink much, so a bundle of it is mostly its own bytes and a patch of a small change is small.</summary>
    private static string Incompressible(int seed, string tail)
    {
        // 15,000 bytes become 20,000 Base64 characters. A seeded Random repeats its bytes, so two
        // texts with the same seed differ in their tails alone.
        var bytes = new byte[15_000];
        new Random(seed).NextBytes(bytes);
        return Convert.ToBase64String(bytes) + tail;
    }

    [Fact]
    public async Task A_device_on_each_older_release_is_told_the_bytes_with_patches_and_without()
    {
        var base1 = BuildRelease("base1", "1.0.0", new() { ["lzma/alpha"] = Incompressible(1, "one"), ["lzma/beta"] = Incompressible(2, "one") });
        var other = BuildRelease("other", "0.9.0", new() { ["lzma/alpha"] = Incompressible(1, "zero"), ["lzma/beta"] = Incompressible(2, "zero") });
        // Against base1, alpha has a new tail, beta is the same and fresh is new. Patches are made
        // from base1 alone, so a device on the other release, whose alpha ends in "zero", has no
        // use for them.
        var newer = BuildRelease("newer", "1.0.1", new() { ["lzma/alpha"] = Incompressible(1, "two"), ["lzma/beta"] = Incompressible(2, "one"), ["new/fresh"] = "added" }, base1);
        var android = Path.Combine(newer, "Android");
        var index = PatchIndex.Parse(File.ReadAllText(Path.Combine(android, "patches.json")), []);
        var indexBytes = new FileInfo(Path.Combine(android, "patches.json")).Length;
        Assert.Contains(index, e => e.fileName == "lzma/alpha.pakres");
        // Serves the whole temporary directory, so each release is found below its own name, such
        // as newer/server/.
        await using var server = await ReleaseServer.StartAsync(TempDir, 0, _ => { });

        // The new release fetched from its published URL brings its index along; the older one, published without one, is fine too.
        var diff = PackTool.Run("diff", server.Url + "newer/server/", base1, server.Url + "other/server/");

        Assert.True(diff.ExitCode == 0, diff.Errors);
        var sections = diff.Output.Split("from ", StringSplitOptions.RemoveEmptyEntries).Select(s => s.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(2, sections.Count);
        foreach (var (section, older) in new[] { (sections[0], base1), (sections[1], other) })
        {
            // A device on a release holds its copies: a patch counts when it starts from that copy's CRC.
            var held = ServerRelease.Open(older).Files.ToDictionary(f => f.fileName, f => f.crc);
            var downloads = Downloads(newer, older);
            // Name and starting CRC must both match. The list runs parallel to downloads, with
            // null where the whole file has to be fetched.
            var patches = downloads.Select(f => index.FirstOrDefault(e => e.fileName == f.fileName && e.fromCrc == held.GetValueOrDefault(f.fileName))).ToList();
            // Expected true for base1 and false for the other release, whose copy of alpha has
            // another CRC.
            Assert.Equal(older == base1, patches.Any(p => p?.fileName == "lzma/alpha.pakres"));
            // A patched file counts with its patch size, and the index itself is added even when
            // no patch applies. With files of 15,000 and 200 bytes, a patch of 400 for the first
            // and an index of 300, the total is 400 + 200 + 300 = 900.
            var withPatches = downloads.Zip(patches, (f, p) => p?.patchSize ?? f.size).Sum() + indexBytes;
            Assert.Equal(
                $"  downloads {downloads.Count} files, {downloads.Sum(f => f.size)} bytes without patches, {withPatches} bytes with patches ({patches.Count(p => p != null)} patched, the index patches.json {indexBytes} bytes), " +
                $"after the manifest files.pakres ({new FileInfo(Path.Combine(android, "files.pakres")).Length} bytes)",
                section[1]);
            // Entry 0 is the heading and entry 1 the totals, so the file lines start at 2, one per
            // download in manifest order.
            Assert.Equal(
                downloads.Zip(patches, (f, p) => p is null ? $"    {f.fileName} {f.size}" : $"    {f.fileName} {f.size}, patch {p.patchSize}"),
                section[2..(2 + downloads.Count)]);
        }

        var alpha = Downloads(newer, base1).Single(f => f.fileName == "lzma/alpha.pakres");
        // The changed tail is a tiny part of the file, so its patch must stay below a quarter of
        // the full size. Single also requires that alpha has exactly one patch.
        Assert.True(index.Single(e => e.fileName == alpha.fileName).patchSize * 4 < alpha.size);
    }

    /// <summary>
    /// The expected downloads, worked out from the two manifests without the command: files whose
    /// CRC differs from the older copy, or which the older release lacks.
    /// </summary>
    private static List<ResourceFile> Downloads(string newer, string older)
    {
        var oldFiles = ServerRelease.Open(older).Files.ToDictionary(f => f.fileName, f => f.crc);
        return ServerRelease.Open(newer).Files.Where(f => oldFiles.GetValueOrDefault(f.fileName) != f.crc).ToList();
    }

    /// <summary>
    /// The first index does not parse at all; the second is valid JSON whose file name climbs out
    /// of the release with "..".
    /// </summary>
    [Theory]
    [InlineData("not an index", "the patch index is not JSON")]
    [InlineData("""{"patches":[{"fileName":"../escaped.pakres","fromCrc":"1","toCrc":"2","patchName":"patches/x.patch","patchCrc":"3","patchSize":4}]}""", "patches.json has an entry naming a path outside the release")]
    public void A_patch_index_the_launcher_cannot_read_fully_ends_with_one_error_line(string index, string expected)
    {
        var older = BuildRelease("older", "1.0.0", new() { ["lzma/alpha"] = "one" });
        var newer = BuildRelease("newer", "1.0.1", new() { ["lzma/alpha"] = "two" });
        // This release was built without bases and so has no index of its own; the broken one is
        // put in the platform folder, where the command looks for it.
        File.WriteAllText(Path.Combine(newer, "Android", "patches.json"), index);

        var diff = PackTool.Run("diff", newer, older);

        Assert.Equal(1, diff.ExitCode);
        // Assert.Single returns the one line it finds, so a stack trace or a second message would
        // fail the test even if the expected text were there.
        Assert.Contains(expected, Assert.Single(diff.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("folder", "is not a release folder")]
    [InlineData("url", "HTTP 404 Not Found")]
    public async Task An_older_release_that_cannot_be_read_ends_with_one_error_line(string kind, string expected)
    {
        var newer = BuildRelease("newer", "1.0.1", new() { ["lzma/alpha"] = "same" });
        await using var server = await ReleaseServer.StartAsync(TempDir, 0, _ => { });
        // The server publishes the temporary directory, so "absent" is missing in both forms: as a
        // folder on disk and as a page that answers 404.
        var place = kind == "folder" ? Path.Combine(TempDir, "absent") : server.Url + "absent/";

        var diff = PackTool.Run("diff", newer, place);

        Assert.Equal(1, diff.ExitCode);
        Assert.Contains(expected, Assert.Single(diff.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
