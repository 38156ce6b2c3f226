/*
 * Builds two releases from generated sources, installs the older one as the shipped app content
 * and serves the newer one over HTTP. The test then follows the client's order: fetch the
 * manifest, derive the update list from it, download each listed file, merge. The expected list is
 * worked out separately by comparing file checksums of the two releases, and the server's request
 * log shows how each file was fetched. All sources and release output live under one layout root,
 * which is disposed with the test.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Pack.Build;
using ReleaseServing;
using Update.Tests.Support;

namespace Update.Tests.Chain;

/// <summary>
/// The whole road: a release built by the release builder, served by the release server, updated over a
/// shipped older release: manifest download, update list, verified downloads, merge.
/// </summary>
public sealed class ReleaseUpdateChainTests : IDisposable
{
    private readonly ResourceLayout layout = new();

    public void Dispose() => layout.Dispose();

    /// <summary>
    /// The name keeps the sources, rules and output of two releases apart under the same root.
    /// Alpha's text is fixed, while bText and cSeed let the caller change the beta and gamma
    /// bundles.
    /// </summary>
    private ReleaseResult BuildRelease(string name, string version, string bText, int cSeed)
    {
        var sources = Path.Combine(layout.Root, name + "-src");
        Write(Path.Combine(sources, "A/Alpha.txt"), "unchanged text");
        Write(Path.Combine(sources, "B/Beta.txt"), bText);
        // Seeded bytes compress poorly, so gamma stays big: 400,000 bytes become 533,336 Base64
        // characters.
        Write(Path.Combine(sources, "C/Gamma.txt"), Convert.ToBase64String(TestData.Bytes(400_000, seed: cSeed)));
        var rules = Path.Combine(layout.Root, name + "-rules.json");
        Write(rules, """
            { "bundles": [
              { "bundle": "lzma/alpha", "dirs": ["A"] },
              { "bundle": "lzma/beta", "dirs": ["B"] },
              { "bundle": "big/gamma", "dirs": ["C"] } ] }
            """);
        return new ReleaseBuilder(new ReleaseOptions(sources, rules, version, "http://127.0.0.1/", Path.Combine(layout.Root, name))).Build();
    }

    /// <summary>
    /// Creates missing parent folders first, because WriteAllText does not; the path must therefore
    /// have a folder part.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static bool DownloadManifest(string url)
    {
        // Null means no answer yet, so a failed download ends the wait with false instead of
        // looking like one still running.
        bool? ok = null;
        BaseUtil.ResourceDownload(AppConst.FILES, url, 0, "", null, success => ok = success);
        Frames.StepUntil(() => ok != null);
        return ok!.Value;
    }

    [Fact]
    public async Task EveryListedFileIsDownloadedVerifiedAndMerged()
    {
        var shipped = BuildRelease("shipped", "1.0.0", "first words", 1);
        var served = BuildRelease("served", "1.1.0", "second words", 2);
        // The parent folder is set here, and the server below is likewise given the parent of its
        // release folder, which is why the URL needs the Android segment.
        AppPaths.StreamingAssetsPath = Path.GetDirectoryName(shipped.AppStreamingDir)!;
        var log = new ConcurrentQueue<string>();
        await using var server = await ReleaseServer.StartAsync(Path.GetDirectoryName(served.ServerDir)!, 0, log.Enqueue);
        var url = server.Url + "Android/";

        Assert.True(DownloadManifest(url));
        // The list depends on the manifest just downloaded, so this must follow a successful
        // DownloadManifest.
        var list = BaseUtil.GetHotFixResourceList(true, "");

        var changed = served.ManifestFiles
            .Where(f => FileToCRC32.GetFileCRC32(Path.Combine(served.ServerDir, f)) != FileToCRC32.GetFileCRC32(Path.Combine(shipped.AppStreamingDir, f)))
            .ToList();
        var listed = list.Select(line => line.Split(',')).ToList();
        // The sequences are compared in order, so the update list has to keep the manifest's order
        // as well as its contents.
        Assert.Equal(changed, listed.Select(l => l[0]));
        Assert.Contains("lzma/beta.pakres", changed);
        Assert.Contains("big/gamma.pakres", changed);

        var results = new Dictionary<string, bool>();
        var lastBytes = new Dictionary<string, long>();
        foreach (var line in listed)
        {
            // Declared inside the loop so each callback captures its own file name.
            var file = line[0];
            // Fields of a list line are name, checksum and size; the size is parsed with the
            // invariant culture so the machine's locale cannot change it.
            BaseUtil.ResourceDownload(file, url, double.Parse(line[2], CultureInfo.InvariantCulture), line[1],
                (bytes, _) => lastBytes[file] = bytes, ok => results[file] = ok);
        }

        Frames.StepUntil(() => results.Count == listed.Count);
        Assert.All(results.Values, Assert.True);
        // The last progress value per file must equal the listed size, so progress has to reach
        // the end and not stop at an earlier block.
        Assert.All(listed, l => Assert.Equal(long.Parse(l[2], CultureInfo.InvariantCulture), lastBytes[l[0]]));

        // Merging waits until all results are in, since it moves the downloads into place and the
        // download folder is gone afterwards.
        BaseUtil.ResourceDownloadMerge(true);

        Assert.False(Directory.Exists(AppConst.PersistentDataPath + "downLoad"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(served.ServerDir, AppConst.FILES)), File.ReadAllBytes(AppConst.PersistentDataPath + AppConst.FILES));
        foreach (var file in changed)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(served.ServerDir, file)), File.ReadAllBytes(AppConst.PersistentDataPath + file));
            // A fresh resumable download still sends an open range from zero, hence status 206;
            // the manifest below is asked for without a range and gets 200.
            Assert.Contains($"GET /Android/{file} range=bytes=0- -> 206 length={new FileInfo(Path.Combine(served.ServerDir, file)).Length}", log);
        }

        Assert.Contains($"GET /Android/{AppConst.FILES} range=- -> 200 length={new FileInfo(Path.Combine(served.ServerDir, AppConst.FILES)).Length}", log);

        // The next check of the same release finds everything installed.
        Assert.True(DownloadManifest(url));
        Assert.Empty(BaseUtil.GetHotFixResourceList(true, ""));
    }
}
