/*
 * Runs the pack tool through PackTool.Run and checks what a caller sees: exit code, standard
 * output, error output and the files on disk. The build test feeds its own result to a second run
 * that inspects it, while the manifest test builds in this process and compares the tool's listing
 * with the manifest read directly. The failing cases separate exit code 1, for a command that ran
 * into a problem, from 2, for a command line that cannot be used.
 */
using Tests.Shared;
using Pack.Build;
using Pack.Releases;
using Resources.Tests.Support;

namespace Resources.Tests.Pack;

/// <summary>The pack tool run as its own process, as a developer or CI runs it.</summary>
public sealed class PackCommandTests : ResourcesTestBase
{
    private static (int ExitCode, string Output, string Errors) Pack(params string[] args) => PackTool.Run(args);

    [Fact]
    public void Build_writes_the_sample_release_and_inspect_lists_a_bundle()
    {
        var outDir = Path.Combine(TempDir, "release");

        var build = Pack("build", "--source", SampleSources.StagedRoot, "--rules", SampleSources.RulesFile, "--version", "1.2.3", "--res-url", "http://127.0.0.1:9/", "--out", outDir, "--unsigned");
        // Inspect reads a bundle the build has just written, so the order matters. If the build
        // fails this run fails too, which is why the build's exit code is asserted first, with its
        // error text as the message.
        var inspect = Pack("inspect", Path.Combine(outDir, "server", "Android", "ui", "sprites.pakres"));

        Assert.True(build.ExitCode == 0, build.Errors);
        // The step counter is matched by pattern, such as [3/12], so adding a build step does not
        // break the test.
        Assert.Matches(@"\[\d+/\d+\] resource configuration", build.Output);
        Assert.Contains("release 1.2.3: 7 files", build.Output);
        Assert.Equal(0, inspect.ExitCode);
        Assert.Equal("asset\tkind\tentry\tbytes\tstored", inspect.Output.Split('\n')[0]);
        // One PNG entry is listed twice, as a sprite and as a texture. The closing tab pins the
        // whole entry name and leaves the two size columns open.
        Assert.Contains("ui_button_blue\tsprite\tui_button_blue.png\t", inspect.Output);
        Assert.Contains("ui_button_blue\ttexture\tui_button_blue.png\t", inspect.Output);
    }

    [Fact]
    public void Inspect_lists_the_entries_of_a_manifest()
    {
        var outDir = Path.Combine(TempDir, "release");
        // Built in this process because the returned release gives the server folder and the file
        // list that the listing is compared with.
        var release = new ReleaseBuilder(new ReleaseOptions(SampleSources.StagedRoot, SampleSources.RulesFile, "1.2.3", "http://127.0.0.1:9/", outDir, Unsigned: true)).Build();

        var inspect = Pack("inspect", Path.Combine(release.ServerDir, "files.pakres"));

        Assert.True(inspect.ExitCode == 0, inspect.Errors);
        var manifest = ReleaseManifest.Read(Path.Combine(release.ServerDir, "files.pakres"));
        // The listing must be the header and then one tab-separated line per file in the
        // manifest's own order, with nothing in between but empty lines, which the split drops.
        string[] expected = ["id\tfile\tcrc\tsize", .. manifest.files.Select(f => $"{f.id}\t{f.fileName}\t{f.crc}\t{f.size}")];
        Assert.Equal(expected, inspect.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(release.ManifestFiles, manifest.files.Select(f => f.fileName));
        // The size in the manifest is the length of the file as it lies in the server folder.
        Assert.All(manifest.files, f => Assert.Equal(new FileInfo(Path.Combine(release.ServerDir, f.fileName)).Length, f.size));
    }

    [Fact]
    public void Errors_end_the_tool_with_a_failure_and_one_line_per_offender()
    {
        var build = Pack("build", "--source", Path.Combine(TempDir, "absent"), "--rules", SampleSources.RulesFile, "--version", "1", "--res-url", "http://127.0.0.1:9/", "--out", Path.Combine(TempDir, "release"));
        // The rules file exists and is readable, so this run fails on the content and not on a
        // missing path.
        var inspect = Pack("inspect", SampleSources.RulesFile);

        Assert.Equal(1, build.ExitCode);
        Assert.Contains("error: source folder", build.Errors);
        Assert.Contains("nothing was written", build.Errors);
        Assert.False(Directory.Exists(Path.Combine(TempDir, "release")));
        Assert.Equal(1, inspect.ExitCode);
        Assert.Contains("error: " + SampleSources.RulesFile, inspect.Errors);
    }

    [Theory]
    [InlineData(new[] { "build", "--frobnicate" }, "'--frobnicate'")]
    [InlineData(new[] { "serve" }, "'serve'")]
    [InlineData(new[] { "publish" }, "--bucket")]
    public void A_command_line_that_cannot_be_used_is_one_line_and_exit_code_2_as_for_the_desktop_host(string[] args, string named)
    {
        var run = Pack(args);

        Assert.Equal(2, run.ExitCode);
        // Assert.Single returns the only line and fails on zero or several, so a usage text
        // printed after the error would break this test.
        Assert.Contains(named, Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(run.Output);
    }
}
