/*
 * Checks the patches a build makes from earlier releases, the index that lists them, and their
 * place in the upload order. The constructor writes the sources of a picture bundle and a text
 * bundle; a test builds a base, overwrites a source in place and builds again with the base's
 * server folder. That order is essential, because the builder reads the shared source folder as it
 * stands at the call. Releases land side by side under TempDir, each under the name given to
 * Build, so that their files can be compared.
 */
using Pack.Build;
using Pack.Publish;
using Pack.Releases;
using Tests.Shared;
using Resources.Tests.Support;
using ResUpdate;

namespace Resources.Tests.Pack;

/// <summary>"pack build --base": patches from earlier releases' copies of each file, and the patch index.</summary>
public sealed class ReleasePatchTests : ResourcesTestBase
{
    private readonly string _sources;
    private readonly string _rules;

    public ReleasePatchTests()
    {
        _sources = Path.Combine(TempDir, "sources");
        _rules = Path.Combine(TempDir, "rules.json");
        File.WriteAllText(_rules, """{ "bundles": [ { "bundle": "ui/pics", "dirs": ["Pics"] }, { "bundle": "texts", "dirs": ["Texts"] } ] }""");
        // The fixed seed gives the same picture on each run. Noise hardly compresses, so big.png
        // makes up most of the bundle, and a change to small.png leaves most bytes alike, which is
        // what makes a patch worthwhile.
        var noise = new Random(3);
        Source("Pics/big.png", TestFiles.Png(200, 200, (_, _) => ((byte)noise.Next(256), (byte)noise.Next(256), (byte)noise.Next(256), 255)));
        Source("Pics/small.png", TestFiles.Png(8, 8, (x, y) => ((byte)x, (byte)y, 0, 255)));
        Source("Texts/hello.txt", RandomText(1));
    }

    /// <summary>Text that deflate cannot shrink much, so a bundle of it is mostly its own bytes.</summary>
    private static byte[] RandomText(int seed)
    {
        // 15,000 bytes become 20,000 Base64 characters of 6 bits each, so deflate can save about a
        // quarter. Texts from two seeds have next to nothing in common for a patch to reuse.
        var bytes = new byte[15_000];
        new Random(seed).NextBytes(bytes);
        return System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(bytes));
    }

    private void Source(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(_sources, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private ReleaseResult Build(string name, string version, params string[] bases) =>
        new ReleaseBuilder(new ReleaseOptions(_sources, _rules, version, "http://127.0.0.1:9/", Path.Combine(TempDir, name), BaseDirs: bases)).Build();

    private string Server(string name) => Path.Combine(TempDir, name, "server");

    /// <summary>
    /// Keyed by relative path, so that two releases under different roots can be compared.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    /// <summary>
    /// Touches the picture bundle and leaves the text bundle alone. Call it after the base is
    /// built, or base and new release would hold the same picture.
    /// </summary>
    private static void ChangeSmallPicture(ReleasePatchTests test) =>
        test.Source("Pics/small.png", TestFiles.Png(8, 8, (x, y) => (200, (byte)(x * y), 9, 255)));

    [Fact]
    public void The_tool_writes_a_patch_per_changed_file_that_turns_the_base_copy_into_the_new_one()
    {
        Build("v1", "1.0.0");
        ChangeSmallPicture(this);
        var outDir = Path.Combine(TempDir, "v2");

        // Goes through the command line instead of Build, so that the options and the printed
        // summary are tested too.
        var pack = PackTool.Run("build", "--source", _sources, "--rules", _rules, "--version", "1.0.1", "--res-url", "http://127.0.0.1:9/", "--out", outDir, "--base", Server("v1"));

        Assert.True(pack.ExitCode == 0, pack.Errors);
        Assert.Contains("1 patch(es) from 1 earlier release(s)", pack.Output);
        var android = Path.Combine(outDir, "server", "Android");
        var oldCopy = Path.Combine(Server("v1"), "Android", "ui/pics.pakres");
        var fromCrc = FileToCRC32.GetFileCRC32(oldCopy);
        var entry = Assert.Single(PatchIndex.Parse(File.ReadAllText(Path.Combine(android, "patches.json")), []));
        // The entry's own patchCrc and patchSize are put into the expected value, so this line
        // proves nothing about them; the two checks against the patch file below do.
        Assert.Equal(new PatchEntry("ui/pics.pakres", fromCrc, FileToCRC32.GetFileCRC32(Path.Combine(android, "ui/pics.pakres")), $"patches/ui/pics.pakres.{fromCrc}.patch", entry.patchCrc, entry.patchSize), entry);
        var patch = Path.Combine(android, entry.patchName);
        Assert.Equal(FileToCRC32.GetFileCRC32(patch), entry.patchCrc);
        Assert.Equal(new FileInfo(patch).Length, entry.patchSize);
        // The patch must be smaller than a quarter of the new bundle.
        Assert.True(entry.patchSize * 4 < new FileInfo(Path.Combine(android, "ui/pics.pakres")).Length);
        Assert.Equal([entry.patchName], Directory.EnumerateFiles(Path.Combine(android, "patches"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(android, f)));

        // The index only describes the patch; applying it to the old copy shows that it yields the
        // new bundle byte for byte.
        PatchCodec.Apply(oldCopy, patch, Path.Combine(TempDir, "applied"), new FileInfo(Path.Combine(android, "ui/pics.pakres")).Length);
        Assert.Equal(File.ReadAllBytes(Path.Combine(android, "ui/pics.pakres")), File.ReadAllBytes(Path.Combine(TempDir, "applied")));

        // Applications that know nothing of patches never see them, and the shipped copy carries none.
        var manifest = SampleReleaseTests.ReadManifest(Path.Combine(android, "files.pakres"));
        Assert.DoesNotContain(manifest.files, f => f.fileName.Contains("patch", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(outDir, "app", "StreamingAssets", "Android", "patches")));
    }

    [Fact]
    public void The_same_sources_and_bases_give_the_same_bytes()
    {
        Build("v1", "1.0.0");
        ChangeSmallPicture(this);

        Build("a", "1.0.1", Server("v1"));
        Build("b", "1.0.1", Server("v1"));

        // Output names and build times differ between the two, so a byte that depended on either
        // would show here.
        Assert.Equal(Files(Server("a")), Files(Server("b")));
    }

    [Fact]
    public void Patches_come_from_every_distinct_base_copy_and_only_when_they_save_half_the_file()
    {
        Build("v1", "1.0.0");
        Build("v1-again", "1.0.0");
        ChangeSmallPicture(this);
        Build("v2", "1.0.1");
        Source("Pics/small.png", TestFiles.Png(8, 8, (x, y) => (1, 2, (byte)(x + y), 255)));
        Source("Texts/hello.txt", RandomText(2));

        // v2 is given by its Android folder and the others by the server folder above it; both
        // forms are accepted as a base.
        var release = Build("v3", "1.0.2", Server("v1"), Server("v1-again"), Path.Combine(Server("v2"), "Android"));

        // Three bases give two patches: v1 and v1-again hold the same copy of ui/pics.pakres and
        // share one, while v2 holds another. The patches follow the order of the bases.
        Assert.Equal(["ui/pics.pakres", "ui/pics.pakres"], release.Patches.Select(p => p.fileName));
        Assert.Equal(
            [FileToCRC32.GetFileCRC32(Path.Combine(Server("v1"), "Android", "ui/pics.pakres")), FileToCRC32.GetFileCRC32(Path.Combine(Server("v2"), "Android", "ui/pics.pakres"))],
            release.Patches.Select(p => p.fromCrc));
        Assert.False(Directory.Exists(Path.Combine(release.ServerDir, "patches", "texts.pakres")), "a patch as large as half the file is not kept");
        // The folder holds exactly the patches in the result, so a rejected one leaves no stray
        // file.
        Assert.Equal(release.Patches.Select(p => p.patchName).Order(StringComparer.Ordinal), Directory.EnumerateFiles(Path.Combine(release.ServerDir, "patches"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(release.ServerDir, f)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_base_that_is_no_release_stops_the_build_and_writes_nothing()
    {
        Directory.CreateDirectory(Path.Combine(TempDir, "empty"));

        // One folder exists but is empty, the other does not exist. Both are reported in a single
        // exception, hence two errors.
        var error = Assert.Throws<ReleaseBuildException>(() => Build("out", "1.0.1", Path.Combine(TempDir, "empty"), Path.Combine(TempDir, "absent")));

        Assert.Equal(2, error.Errors.Count);
        Assert.All(error.Errors, e => Assert.StartsWith("base release: ", e, StringComparison.Ordinal));
        Assert.All(error.Errors, e => Assert.Contains("is not a release folder", e, StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(TempDir, "out")));
    }

    [Fact]
    public void Publishing_puts_the_patches_and_their_index_after_the_bundles_and_before_the_manifest()
    {
        Build("v1", "1.0.0");
        ChangeSmallPicture(this);
        var release = Build("v2", "1.0.1", Server("v1"));
        var patch = Assert.Single(release.Patches);

        var keys = UploadPlan.For(ServerRelease.Open(Server("v2")), "game").Select(i => i.Key);

        // With uploads in this order, the manifest arrives after the files it names and
        // version.txt comes last, so a client that sees the new version finds the rest in place.
        Assert.Equal(["game/Android/ui/pics.pakres", "game/Android/texts.pakres", "game/Android/lzma/resconfigs.pakres", "game/Android/" + patch.patchName, "game/Android/patches.json", "game/Android/files.pakres", "game/Android/version.txt"], keys);

        // One more byte makes the patch patchSize + 1 long while the index still states patchSize,
        // and the plan is refused with the actual length.
        File.AppendAllText(Path.Combine(release.ServerDir, patch.patchName), "x");
        var error = Assert.Throws<ReleaseFolderException>(() => UploadPlan.For(ServerRelease.Open(Server("v2")), "game"));
        Assert.Contains(patch.patchName + " has " + (patch.patchSize + 1) + " bytes", error.Message, StringComparison.Ordinal);
    }
}
