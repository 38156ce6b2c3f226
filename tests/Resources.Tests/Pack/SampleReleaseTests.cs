/*
 * Builds the sample release and reads it back the way a server, an application and the inspect
 * command would. BuildSample runs the builder without signing, and ReadManifest, which the patch
 * tests use too, fetches the file list out of files.pakres. The tests then compare the result with
 * the staged sources and with the builder's own report: folder layout, archive format, checksums,
 * the map from resources to bundles, and the loaded assets. The last test builds three times into
 * one folder, to show that a rebuild replaces the release and a failed one leaves it alone.
 */
using Tests.Shared;
using System.IO.Compression;
using System.Text.Json;
using Engine;
using Pack.Build;
using Pack.Contents;
using ResMgr;
using Resources.Tests.Support;
using ResUpdate;

namespace Resources.Tests.Pack;

public sealed class SampleReleaseTests : ResourcesTestBase
{
    /// <summary>
    /// Compared in sequence with ManifestFiles, so the order counts as well as the names.
    /// </summary>
    private static readonly string[] SampleBundles =
        ["lzma/lan.pakres", "lzma/config.pakres", "ui/materials.pakres", "ui/sprites.pakres", "audio/mixer.pakres", "lzma/code.pakres"];

    /// <summary>
    /// Unsigned, so the server folder holds no statement or file list, and the layout test can
    /// expect just the bundles, the manifest and version.txt. The address has no slash at the end
    /// on purpose; see the check of resUrl.
    /// </summary>
    private ReleaseResult BuildSample(string outDir, string version = "1.0.0") =>
        new ReleaseBuilder(new ReleaseOptions(SampleSources.StagedRoot, SampleSources.RulesFile, version, "http://127.0.0.1:8080", outDir, Unsigned: true)).Build();

    internal static ResourceFiles ReadManifest(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path)!;
        var manifest = bundle.LoadAsset<ResourceFiles>("game")!;
        // Copied before Unload(true) releases the bundle with its assets, so the caller's list
        // does not depend on the loaded manifest.
        var copy = new ResourceFiles { files = [.. manifest.files], version = manifest.version };
        bundle.Unload(true);
        return copy;
    }

    [Fact]
    public void The_sample_release_is_laid_out_for_the_server_and_for_the_application()
    {
        var outDir = Path.Combine(TempDir, "release");

        var release = BuildSample(outDir);

        string[] released = [.. SampleBundles, "lzma/resconfigs.pakres"];
        // The configuration bundle is no part of the sample rules; the build adds it itself, after
        // the others.
        Assert.Equal(released, release.ManifestFiles);
        var server = Path.Combine(outDir, "server", "Android");
        var streaming = Path.Combine(outDir, "app", "StreamingAssets", "Android");
        Assert.Equal(server, release.ServerDir);
        // Compares the whole set, so a stray file fails as surely as a missing one.
        Assert.Equal(
            released.Append("files.pakres").Append("version.txt").Order(StringComparer.Ordinal),
            Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(server, f)).Order(StringComparer.Ordinal));
        foreach (var file in released.Append("files.pakres"))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(server, file)), File.ReadAllBytes(Path.Combine(streaming, file)));
        }

        // The application gets its version record from BuiltinResources and not from the streaming
        // folder.
        Assert.False(File.Exists(Path.Combine(streaming, "version.txt")));
        var version = JsonDocument.Parse(File.ReadAllText(Path.Combine(outDir, "app", "BuiltinResources", "version.txt"))).RootElement;
        Assert.Equal("1.0.0", version.GetProperty("version").GetString());
        // The build has added the slash that BuildSample left out.
        Assert.Equal("http://127.0.0.1:8080/", version.GetProperty("resUrl").GetString());
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, "version.txt")), File.ReadAllBytes(Path.Combine(outDir, "app", "BuiltinResources", "version.txt")));
        // A temporary folder left beside the output would show here if its name contains
        // "release"; other entries of TempDir are ignored.
        Assert.Equal(["release"], Directory.EnumerateFileSystemEntries(TempDir).Select(Path.GetFileName).Where(n => n!.Contains("release")));
    }

    [Fact]
    public void Every_bundle_is_a_zip_archive_that_inspect_lists()
    {
        var release = BuildSample(Path.Combine(TempDir, "release"));

        foreach (var file in release.ManifestFiles.Append("files.pakres"))
        {
            using var archive = ZipFile.OpenRead(Path.Combine(release.ServerDir, file));
            // The position counts: the index has to be the first entry, not merely present.
            Assert.Equal("index.json", archive.Entries[0].FullName);
        }

        var sprites = BundleContentsCommand.List(Path.Combine(release.ServerDir, "ui/sprites.pakres"));
        Assert.Contains(sprites, row => row[0] == "ui_icon_star" && row[1] == "sprite" && row[2] == "ui_icon_star.png");
        var pictures = Directory.GetFiles(Path.Combine(SampleSources.StagedRoot, "UI/Sprites"), "*.png").Length;
        // Each picture gives two rows, so three pictures would give six; the sprite row checked
        // above is one of its two.
        Assert.Equal(2 * pictures, sprites.Count);
        var config = Assert.Single(BundleContentsCommand.List(Path.Combine(release.ServerDir, "lzma/resconfigs.pakres")));
        Assert.Equal(["abList", "data (ResMgr.RuntimeResConfig, Framework)"], config[..2]);
    }

    [Fact]
    public void The_manifest_lists_each_file_with_its_standard_crc_and_size()
    {
        var release = BuildSample(Path.Combine(TempDir, "release"));

        var manifest = ReadManifest(Path.Combine(release.ServerDir, "files.pakres"));

        Assert.Equal("1.0.0", manifest.version);
        // The manifest does not list itself, as it could not hold its own checksum.
        Assert.Equal(release.ManifestFiles, manifest.files.Select(f => f.fileName));
        foreach (var entry in manifest.files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(release.ServerDir, entry.fileName));
            // Checksum and size are worked out again from the file on disk, so a manifest written
            // before the final bytes would fail.
            Assert.Equal(TestFiles.Crc32Text(bytes), entry.crc);
            Assert.Equal(bytes.Length, entry.size);
        }

        Assert.Equal(ReadManifest(Path.Combine(release.AppStreamingDir, "files.pakres")).files.Select(f => f.ToString()), manifest.files.Select(f => f.ToString()));
    }

    [Fact]
    public void The_configuration_bundle_maps_the_sample_resources_to_their_bundles()
    {
        var release = BuildSample(Path.Combine(TempDir, "release"));
        var bundle = AssetBundle.LoadFromFile(Path.Combine(release.ServerDir, "lzma/resconfigs.pakres"))!;

        var config = bundle.LoadAsset<RuntimeResConfig>("abList")!;

        // Resources are looked up by name without folder, and Language.txt is found without its
        // extension. GetPath returns the place below the staged root, set under
        // Assets/ManagedResources.
        Assert.Equal("lzma/lan.pakres", config.GetABName("Language"));
        Assert.Equal("Assets/ManagedResources/PreLoads/Lan/Language.txt", config.GetPath("Language"));
        Assert.Equal("lzma/config.pakres", config.GetABName("InitConfig"));
        Assert.Equal("ui/materials.pakres", config.GetABName("UI-DefaultGray"));
        Assert.Equal("audio/mixer.pakres", config.GetABName("GameAudioMixer"));
        Assert.Equal(["ui/materials.pakres"], config.GetAllDependencies("ui/sprites.pakres"));
        Assert.Equal("lzma/code.pakres", config.GetABName("Engine.dll"));
        // One entry per source file: a file that no bundle took in, or two that share a name,
        // would make the counts differ.
        Assert.Equal(Directory.EnumerateFiles(SampleSources.StagedRoot, "*", SearchOption.AllDirectories).Count(), config.GetResABMap().Count);
    }

    [Fact]
    public void The_sample_assets_load_back_with_their_texts_untouched()
    {
        var release = BuildSample(Path.Combine(TempDir, "release"));
        TextAsset Text(string bundle, string name) => AssetBundle.LoadFromFile(Path.Combine(release.ServerDir, bundle))!.LoadAsset<TextAsset>(name)!;

        var language = Text("lzma/lan.pakres", "Language");
        var config = Text("lzma/config.pakres", "InitConfig");

        // Bytes are compared before text, since decoding could hide a changed byte order mark.
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleSources.StagedRoot, "PreLoads/Lan/Language.txt")), language.Bytes);
        var lines = language.Text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // One line of keys and three lines of captions; RemoveEmptyEntries drops the empty piece
        // after a final line break.
        Assert.Equal(4, lines.Length);
        var keys = lines[0].Split('\t');
        string[] launcherKeys =
        [
            "UI_UPDATE_TIP1", "UI_UPDATE_TIP2", "UI_UPDATE_TIP3", "UI_UPDATE_TIP4", "UI_UPDATE_TIP5", "UI_UPDATE_TIP6", "UI_UPDATE_TIP7",
            "UI_UPDATE_MSG_CONTEXT6", "UI_UPDATE_MSG_CONTEXT7", "UI_UPDATE_MSG_CONTEXT8", "UI_UPDATE_MSG_CONTEXT10",
            "UI_UPDATE_MSG_RETRY", "UI_UPDATE_MSG_REPAIR",
        ];

        // The game module's own captions share the table under their "GAME_" prefix.
        Assert.Equal(launcherKeys.Order(), keys.Where(k => !k.StartsWith("GAME_", StringComparison.Ordinal)).Order());
        // A caption is found by the column of its key, so a row with a missing tab would shift the
        // captions after it.
        Assert.All(lines[1..], line => Assert.Equal(keys.Length, line.Split('\t').Length));
        var tip5 = Array.IndexOf(keys, "UI_UPDATE_TIP5");
        // The brace is left open in the search text so that a placeholder with a format, such as
        // "{1:F1}", passes too.
        Assert.All(lines[1..], line => Assert.Contains("{1", line.Split('\t')[tip5]));
        Assert.Contains("\r\n", config.Text);
        Assert.All(config.Text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries), line => Assert.Contains('\t', line));

        var mixer = AssetBundle.LoadFromFile(Path.Combine(release.ServerDir, "audio/mixer.pakres"))!.LoadAsset<AudioMixer>("GameAudioMixer")!;
        Assert.Equal("Master/Music", Assert.Single(mixer.FindMatchingGroups("Music")).Path);
        var gray = AssetBundle.LoadFromFile(Path.Combine(release.ServerDir, "ui/materials.pakres"))!.LoadAsset<Material>("UI-DefaultGray")!;
        Assert.True(gray.IsGrayscale);
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes_and_a_rebuild_replaces_the_release_whole()
    {
        var outDir = Path.Combine(TempDir, "release");
        var first = BuildSample(outDir);
        // Read before the next build, which replaces the files in this same folder.
        var firstManifest = ReadManifest(Path.Combine(first.ServerDir, "files.pakres"));

        var second = BuildSample(outDir, "1.0.1");
        // This failure comes after the second build, so the checks below also prove that a refused
        // build leaves the existing release readable.
        var failure = Assert.Throws<ReleaseBuildException>(() => BuildSample(outDir, "1.0.x"));

        Assert.Contains(failure.Errors, e => e.Contains("\"1.0.x\""));
        var secondManifest = ReadManifest(Path.Combine(second.ServerDir, "files.pakres"));
        Assert.Equal("1.0.1", secondManifest.version);
        // Just the manifest's version differs: the entries with their checksums are equal, so the
        // version number does not find its way into a bundle.
        Assert.Equal(firstManifest.files.Select(f => f.ToString()), secondManifest.files.Select(f => f.ToString()));
        Assert.Contains("\"1.0.1\"", File.ReadAllText(Path.Combine(second.ServerDir, "version.txt")));
        Assert.Equal(["app", "server"], Directory.EnumerateFileSystemEntries(outDir).Select(Path.GetFileName).Order());
        Assert.Equal(["release"], Directory.EnumerateFileSystemEntries(TempDir).Select(Path.GetFileName).Where(n => n!.Contains("release")));
    }
}
