/*
 * Publishes small sample releases with the pack tool and checks what reaches the storage, in which
 * order and what is printed. BuildSample makes a release folder, Publish runs the tool on it,
 * ReleaseKeys derives the expected object keys from that folder, and Keys with AssertUploadOrder
 * compares them with the printed lines. The recurring rule is that bundles may go up in any order,
 * but the manifest follows them and the version record comes last. Most tests use a local S3
 * server; others use a storage that refuses one object, a server that returns stale bytes, or a
 * port where nothing listens.
 */
using System.Net;
using Pack.Build;
using Pack.Releases;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Pack;

/// <summary>"pack publish" against a real S3-compatible server on 127.0.0.1, read back over its HTTP endpoint.</summary>
public sealed class PublishTests : ResourcesTestBase
{
    /// <summary>
    /// One client is shared by the tests and used only to read objects back.
    /// </summary>
    private static readonly HttpClient Http = new();

    /// <summary>
    /// Builds an unsigned release and returns its server folder, the one that is published. The
    /// name forms the output and source folder names, so it must differ between releases of one
    /// test. A changed text goes into a copy of the sources, because the staged sample is shared;
    /// it is appended after a line break and so becomes a new last line. The bases are server
    /// folders of earlier releases.
    /// </summary>
    private string BuildSample(string name, string version, string? changedText = null, params string[] bases)
    {
        var sources = SampleSources.StagedRoot;
        if (changedText is not null)
        {
            sources = Path.Combine(TempDir, name + "-src");
            SampleSources.CopyTree(SampleSources.StagedRoot, sources);
            File.AppendAllText(Path.Combine(sources, "PreLoads", "Lan", "Language.txt"), "\r\n" + changedText);
        }

        var outDir = Path.Combine(TempDir, name);
        new ReleaseBuilder(new ReleaseOptions(sources, SampleSources.RulesFile, version, "http://127.0.0.1:9/", outDir, BaseDirs: bases, Unsigned: true)).Build();
        return Path.Combine(outDir, "server");
    }

    /// <summary>
    /// Passes the credentials through the environment and puts the extra options last.
    /// </summary>
    private static (int ExitCode, string Output, string Errors) Publish(string folder, string endpoint, params string[] more) =>
        PackTool.Run(S3rver.Credentials, ["publish", folder, "--bucket", S3rver.Bucket, "--endpoint", endpoint, .. more]);

    /// <summary>The keys a run names with the given verb, in the order it printed them.</summary>
    private static List<string> Keys(string output, string verb) =>
        output.Split('\n').Where(l => l.StartsWith(verb + " ", StringComparison.Ordinal)).Select(l => l[(verb.Length + 1)..].Split(' ')[0]).ToList();

    /// <summary>The files go up side by side, in any order; the manifest follows them and the record comes last.</summary>
    private static void AssertUploadOrder(List<string> expected, List<string> keys)
    {
        // The last two keys must match in order, the rest only as a sorted list in which
        // duplicates still count. With 9 keys, 7 are compared sorted and 2 by position.
        Assert.Equal(expected.TakeLast(2), keys.TakeLast(2));
        Assert.Equal(expected.SkipLast(2).Order(StringComparer.Ordinal), keys.SkipLast(2).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The manifest and the record must stay at the end, since AssertUploadOrder takes the last two
    /// as the ordered ones. An empty prefix leaves a leading slash, as in /Android/version.txt,
    /// which callers trim off.
    /// </summary>
    private static List<string> ReleaseKeys(string folder, string prefix) =>
        [.. ServerRelease.Open(folder).Files.Select(f => $"{prefix}/Android/{f.fileName}"), $"{prefix}/Android/files.pakres", $"{prefix}/Android/version.txt"];

    [S3rverFact]
    public async Task Publish_puts_the_files_then_the_manifest_then_the_record_and_skips_what_is_already_there()
    {
        using var s3 = new S3rver();
        var first = BuildSample("first", "1.0.0");

        var publish = Publish(first, s3.Endpoint, "--prefix", "/game/live/");
        // The same prefix without its outer slashes has to lead to the same keys; otherwise this
        // run would upload everything again.
        var again = Publish(first, s3.Endpoint, "--prefix", "game/live");

        Assert.True(publish.ExitCode == 0, publish.Errors);
        AssertUploadOrder(ReleaseKeys(first, "game/live"), Keys(publish.Output, "uploaded"));
        foreach (var key in ReleaseKeys(first, "game/live"))
        {
            using var response = await Http.GetAsync(s3.BucketUrl + key);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Cutting off the prefix turns the key into the path below the release folder, so the
            // stored bytes are compared with the file they came from.
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(first, key["game/live/".Length..])), await response.Content.ReadAsByteArrayAsync());
            // Object names stay the same from one release to the next, so a cache has to ask again
            // before it reuses a copy.
            Assert.Equal("no-cache", response.Headers.CacheControl?.ToString());
        }

        Assert.Equal(0, again.ExitCode);
        Assert.Empty(Keys(again.Output, "uploaded"));
        AssertUploadOrder(ReleaseKeys(first, "game/live"), Keys(again.Output, "already there"));
        Assert.Contains("published 1.0.0 to vantix-releases/game/live: 0 uploaded, 9 already there", again.Output);

        // A newer release uploads what changed, the manifest and the record, the record last.
        var second = BuildSample("second", "1.0.1", "UI_NEW_TEXT\tnew words");
        // The expected uploads come from the two manifests: files of the same name whose CRC
        // differs. Single throws if the second release has a file the first one lacks, so both
        // must hold the same names.
        var changed = ServerRelease.Open(second).Files
            .Where(f => ServerRelease.Open(first).Files.Single(o => o.fileName == f.fileName).crc != f.crc)
            .Select(f => "game/live/Android/" + f.fileName)
            .ToList();
        var update = Publish(second, s3.Endpoint, "--prefix", "game/live");
        Assert.Equal(0, update.ExitCode);
        // Makes sure the edited text really changed its bundle; with an empty list the order check
        // below would say little.
        Assert.Contains("game/live/Android/lzma/lan.pakres", changed);
        AssertUploadOrder([.. changed, "game/live/Android/files.pakres", "game/live/Android/version.txt"], Keys(update.Output, "uploaded"));
        Assert.Contains("\"version\":\"1.0.1\"", await Http.GetStringAsync(s3.BucketUrl + "game/live/Android/version.txt"));
    }

    [S3rverFact]
    public async Task A_dry_run_lists_what_it_would_upload_and_uploads_nothing()
    {
        using var s3 = new S3rver();
        var release = BuildSample("release", "1.0.0");

        var dryRun = Publish(release, s3.Endpoint, "--dry-run");

        Assert.True(dryRun.ExitCode == 0, dryRun.Errors);
        AssertUploadOrder([.. ReleaseKeys(release, "").Select(k => k.TrimStart('/'))], Keys(dryRun.Output, "would upload"));
        Assert.Contains("dry run: 9 of 9 objects would be uploaded", dryRun.Output);
        // A bucket listing holds one Key element per object, so its absence shows an empty bucket.
        Assert.DoesNotContain("<Key>", await Http.GetStringAsync(s3.BucketUrl + "?list-type=2"));
        using var record = await Http.GetAsync(s3.BucketUrl + "Android/version.txt");
        Assert.Equal(HttpStatusCode.NotFound, record.StatusCode);
    }

    [S3rverFact]
    public void Without_credentials_in_the_environment_the_profile_in_the_credentials_file_is_used()
    {
        using var s3 = new S3rver();
        var release = BuildSample("release", "1.0.0");
        var credentials = Path.Combine(TempDir, "aws-credentials");
        File.WriteAllText(credentials, $"[studio]\naws_access_key_id = {S3rver.AccessKey}\naws_secret_access_key = {S3rver.AccessKey}\n");
        // Only the place of the file and the section to read are passed on, not the keys
        // themselves. The profile name must match the section header written above.
        var environment = new Dictionary<string, string> { ["AWS_SHARED_CREDENTIALS_FILE"] = credentials, ["AWS_PROFILE"] = "studio" };

        var publish = PackTool.Run(environment, "publish", release, "--bucket", S3rver.Bucket, "--endpoint", s3.Endpoint);

        Assert.True(publish.ExitCode == 0, publish.Errors);
        Assert.Equal(9, Keys(publish.Output, "uploaded").Count);
    }

    [Fact]
    public void A_dry_run_without_credentials_lists_the_whole_plan_and_asks_the_storage_nothing()
    {
        var release = BuildSample("release", "1.0.0");

        // Nothing listens on port 9: a dry run that asked the storage would fail.
        var dryRun = PackTool.Run(new Dictionary<string, string>(), "publish", release, "--bucket", S3rver.Bucket, "--endpoint", "http://127.0.0.1:9", "--dry-run");

        Assert.True(dryRun.ExitCode == 0, dryRun.Errors);
        Assert.Empty(dryRun.Errors);
        AssertUploadOrder([.. ReleaseKeys(release, "").Select(k => k.TrimStart('/'))], Keys(dryRun.Output, "would upload"));
        // The count is an upper bound, because without asking the storage the tool cannot know
        // which objects are already there.
        Assert.Contains("dry run without storage credentials: up to 9 objects would be uploaded to vantix-releases", dryRun.Output);
    }

    [S3rverFact]
    public void A_bucket_that_does_not_exist_is_named_by_a_run_and_by_a_dry_run()
    {
        using var s3 = new S3rver();
        var release = BuildSample("release", "1.0.0");

        // The empty array comes first to give the array its element type, which the bracketed list
        // alone could not do.
        foreach (var more in new[] { Array.Empty<string>(), ["--dry-run"] })
        {
            var run = PackTool.Run(S3rver.Credentials, ["publish", release, "--bucket", "no-such-bucket", "--endpoint", s3.Endpoint, .. more]);

            Assert.Equal(1, run.ExitCode);
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"bucket \"no-such-bucket\" does not exist at {s3.Endpoint}", line);
            // The fragment covers both "uploaded" and "would upload", so neither run may name an
            // object before the missing bucket is noticed.
            Assert.DoesNotContain("upload", run.Output);
        }
    }

    [Fact]
    public async Task A_publish_that_stops_before_the_record_says_who_cannot_start_and_that_running_it_again_ends_it()
    {
        var release = BuildSample("release", "1.0.0");

        // The storage answers no upload until two are open at once, and refuses the manifest.
        await using var storage = new RefusingStorage(S3rver.Bucket, "/" + AppConst.FILES, together: 2);
        var publish = Publish(release, storage.Endpoint);

        Assert.Equal(1, publish.ExitCode);
        var line = Assert.Single(publish.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The 7 bundles are stored, the manifest is refused as the eighth object, and the record
        // is the ninth.
        Assert.Contains("Access Denied; stopped after 7 of 9 objects, before the version record, after uploading 7", line);
        Assert.Contains("a device that has to download the release published before (a new install, or a device on an older release) can meet new bundle bytes under the old manifest and cannot start", line);
        Assert.Contains("players already on that release keep playing. Run the same publish again to end this", line);
        var events = storage.Events.ToList();
        var manifest = events.IndexOf("put Android/" + AppConst.FILES);
        // Counts the uploads that had finished before the manifest was first sent, so starting
        // them earlier is not enough. If the manifest was never sent, its index is -1, nothing is
        // taken and the count of 0 fails.
        Assert.Equal(7, events.Take(manifest).Count(e => e.StartsWith("stored ", StringComparison.Ordinal)));
        Assert.DoesNotContain("put Android/" + AppConst.GameVersionFile, events);
    }

    [S3rverFact]
    public void What_devices_are_served_is_read_back_and_an_object_served_otherwise_than_built_fails_the_publish()
    {
        using var s3 = new S3rver();
        var first = BuildSample("first", "1.0.0");
        var second = BuildSample("second", "1.0.1", "UI_NEW_TEXT\tnew words");

        // A cache in front of the bucket: it serves each release as built, but keeps the first release's copy of one bundle.
        using var cdn = FaultServer.Start(first);
        var published = Publish(first, s3.Endpoint, "--verify-url", cdn.Url);
        using var staleCdn = FaultServer.Start(second);
        staleCdn.ServeBytes("Android/lzma/lan.pakres", File.ReadAllBytes(Path.Combine(first, "Android", "lzma", "lan.pakres")));
        // The address is passed without its final slash, yet the error expected below has one
        // before the object's path, so the tool must join the two correctly.
        var stale = Publish(second, s3.Endpoint, "--verify-url", staleCdn.Url.TrimEnd('/'));

        Assert.True(published.ExitCode == 0, published.Errors);
        Assert.Contains($"9 uploaded, 0 already there; 9 read back from {cdn.Url}, as built", published.Output);
        // Each object has to be requested from the verify address, which shows that the read-back
        // goes there and not just to the storage endpoint.
        Assert.All(ReleaseKeys(first, ""), key => Assert.NotEmpty(cdn.RequestsFor(key.TrimStart('/'))));
        Assert.Equal(1, stale.ExitCode);
        var line = Assert.Single(stale.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"error: read back: {staleCdn.Url}Android/lzma/lan.pakres serves ", line);
        Assert.Contains($"not the {new FileInfo(Path.Combine(second, "Android", "lzma", "lan.pakres")).Length} bytes", line);
    }

    [S3rverFact]
    public async Task A_release_without_patches_removes_the_patch_index_an_earlier_release_left_before_its_manifest()
    {
        using var s3 = new S3rver();
        var first = BuildSample("first", "1.0.0");
        var patched = BuildSample("patched", "1.0.1", "UI_NEW_TEXT\tnew words", first);
        var plain = BuildSample("plain", "1.0.2", "UI_OTHER_TEXT\tother words");
        // Checks the starting point: only a release built against an earlier one brings the patch
        // index whose removal is tested here.
        Assert.True(File.Exists(Path.Combine(patched, "Android", ResUpdate.PatchIndex.FileName)));

        var withPatches = Publish(patched, s3.Endpoint);
        // Must run between the two publishes: it needs the index left by the first, and it has to
        // leave it in place for the second to remove.
        var dryRun = Publish(plain, s3.Endpoint, "--dry-run");
        var withoutPatches = Publish(plain, s3.Endpoint);

        Assert.True(withPatches.ExitCode == 0, withPatches.Errors);
        Assert.Contains("would remove Android/patches.json", dryRun.Output);
        Assert.True(withoutPatches.ExitCode == 0, withoutPatches.Errors);
        var lines = withoutPatches.Output.Split('\n').ToList();
        var removed = lines.FindIndex(l => l.StartsWith("removed Android/patches.json", StringComparison.Ordinal));
        // The lower bound of 0 rejects the -1 of a line not found, and the upper bound is the
        // manifest's line. The old index therefore goes before the new manifest arrives, so the
        // two are not served together.
        Assert.InRange(removed, 0, lines.FindIndex(l => l.StartsWith("uploaded Android/" + AppConst.FILES, StringComparison.Ordinal)));
        // Without a verify address the objects are read back from the storage itself.
        Assert.Contains("read back from the storage at " + s3.Endpoint, withoutPatches.Output);
        using var index = await Http.GetAsync(s3.BucketUrl + "Android/patches.json");
        Assert.Equal(HttpStatusCode.NotFound, index.StatusCode);
    }

    /// <summary>
    /// The first value names the case. The test acts on "no credentials", "no release" and
    /// "damaged" by that name; the other rows differ only in their options. For "unreachable" the
    /// options are valid and nothing answers on the port.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "no credentials", ["--endpoint", "http://127.0.0.1:9"], "no storage credentials: set AWS_ACCESS_KEY_ID" },
        { "plain http", ["--endpoint", "http://storage.example.com"], "plain http is accepted on the loopback address only" },
        { "no URL", ["--endpoint", "storage"], "must be an absolute https URL" },
        { "prefix", ["--endpoint", "http://127.0.0.1:9", "--prefix", "game/../other"], "prefix \"game/../other\"" },
        { "bucket", ["--endpoint", "http://127.0.0.1:9", "--bucket", "Not_A_Bucket"], "is not a bucket name" },
        { "no release", ["--endpoint", "http://127.0.0.1:9"], "is not a release folder" },
        { "damaged", ["--endpoint", "http://127.0.0.1:9"], "does not match its manifest: lzma/lan.pakres has the CRC" },
        { "unreachable", ["--endpoint", "http://127.0.0.1:9"], "stopped after 0 of 9 objects, before the version record" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_input_and_a_failing_storage_end_with_one_error_line(string problem, string[] args, string expected)
    {
        var release = BuildSample("release", "1.0.0");
        if (problem == "damaged")
        {
            var bundle = Path.Combine(release, "Android", "lzma", "lan.pakres");
            var bytes = File.ReadAllBytes(bundle);
            // Inverting the last byte always changes it but keeps the length, so only the CRC can
            // reveal the damage. It happens after the build, so the manifest still holds the CRC
            // of the intact file.
            bytes[^1] ^= 0xFF;
            File.WriteAllBytes(bundle, bytes);
        }

        var folder = problem == "no release" ? Path.Combine(TempDir, "absent") : release;
        // The default bucket is added only if the row brings none, so the option is not given
        // twice.
        string[] bucket = args.Contains("--bucket") ? [] : ["--bucket", S3rver.Bucket];
        var credentials = problem == "no credentials" ? new Dictionary<string, string>() : S3rver.Credentials;

        var publish = PackTool.Run(credentials, ["publish", folder, .. bucket, .. args]);

        Assert.Equal(1, publish.ExitCode);
        var line = Assert.Single(publish.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
        // No object may be reported as uploaded, so the damaged bundle has to be found before the
        // first upload.
        Assert.DoesNotContain("uploaded ", publish.Output);
    }
}
