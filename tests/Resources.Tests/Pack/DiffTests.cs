using Pack;
using Pack.Build;
using Pack.Releases;
using ReleaseServing;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Pack;

/// <summary>"pack diff NEW OLD...": what a device on each older release downloads, from folders and from a published URL.</summary>
public sealed class DiffTests : ResourcesTestBase
{
    private string BuildRelease(string name, string version, Dictionary<string, string> bundles)
    {
        var sources = Path.Combine(TempDir, name + "-src");
        foreach (var (bundle, text) in bundles)
        {
            var file = Path.Combine(sources, bundle.Replace('/', '_'), bundle.Replace('/', '_') + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }

        var rules = Path.Combine(TempDir, name + "-rules.json");
        File.WriteAllText(rules, "{ \"bundles\": [" + string.Join(",", bundles.Keys.Select(b => $"{{ \"bundle\": \"{b}\", \"dirs\": [\"{b.Replace('/', '_')}\"] }}")) + "] }");
        var outDir = Path.Combine(TempDir, name);
        new ReleaseBuilder(new ReleaseOptions(sources, rules, version, "http://127.0.0.1:9/", outDir)).Build();
        return Path.Combine(outDir, "server");
    }

    [Fact]
    public async Task A_device_on_each_older_release_is_told_what_it_downloads_and_which_bundles_differ()
    {
        var older = BuildRelease("older", "1.0.0", new() { ["lzma/alpha"] = "same", ["lzma/beta"] = "before", ["old/gone"] = "retired" });
        var newer = BuildRelease("newer", "1.0.1", new() { ["lzma/alpha"] = "same", ["lzma/beta"] = "after", ["new/fresh"] = "added" });
        await using var server = await ReleaseServer.StartAsync(older, 0, _ => { });
        var oldFiles = ServerRelease.Open(older).Files.ToDictionary(f => f.fileName, f => f.crc);
        var downloads = ServerRelease.Open(newer).Files.Where(f => oldFiles.GetValueOrDefault(f.fileName) != f.crc).ToList();

        var diff = PackTool.Run("diff", newer, older, server.Url, Path.Combine(newer, "Android"));

        Assert.True(diff.ExitCode == 0, diff.Errors);
        var sections = diff.Output.Split("from ", StringSplitOptions.RemoveEmptyEntries).Select(s => s.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(3, sections.Count);
        var manifestBytes = new FileInfo(Path.Combine(newer, "Android", "files.pakres")).Length;
        string[] expected =
        [
            $"  downloads {downloads.Count} files, {downloads.Sum(f => f.size)} bytes, after the manifest files.pakres ({manifestBytes} bytes)",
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
    public void Files_that_differ_under_an_unchanged_version_are_pointed_out()
    {
        var first = BuildRelease("first", "1.0.0", new() { ["lzma/alpha"] = "one" });
        var second = BuildRelease("second", "1.0.0", new() { ["lzma/alpha"] = "two" });

        var diff = PackTool.Run("diff", second, first);

        Assert.Equal(0, diff.ExitCode);
        Assert.Contains("  same version: the launcher downloads nothing\n  warning: the files differ but the version does not, so no device on it gets them", diff.Output);
    }

    [Theory]
    [InlineData("folder", "is not a release folder")]
    [InlineData("url", "HTTP 404 Not Found")]
    public async Task An_older_release_that_cannot_be_read_ends_with_one_error_line(string kind, string expected)
    {
        var newer = BuildRelease("newer", "1.0.1", new() { ["lzma/alpha"] = "same" });
        await using var server = await ReleaseServer.StartAsync(TempDir, 0, _ => { });
        var place = kind == "folder" ? Path.Combine(TempDir, "absent") : server.Url + "absent/";

        var diff = PackTool.Run("diff", newer, place);

        Assert.Equal(1, diff.ExitCode);
        Assert.Contains(expected, Assert.Single(diff.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
