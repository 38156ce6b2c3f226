/*
 * Starts the host on the sample without a window, lets it run until a given log line appears, and
 * judges it by its exit code, its output lines and the files it leaves in the data folder. The
 * order of log lines stands for the order of the start-up steps. Everything the tests write goes
 * under one temporary folder per test case, which Dispose deletes. Tests that start the host twice
 * reuse the data folder, so the second run finds what the first one stored.
 */
using System.Text.Json.Nodes;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>The host on the sample's application folder, headless, frames advanced by a fixed step and ended on a log line.</summary>
[Collection(nameof(SampleStartupTests))]
public sealed class SampleStartupTests : IDisposable
{
    private readonly string _dir = TestFolders.Create("desktop-sample-");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes a copy of the offline scene with only bundleMode changed, since other tests read the
    /// built scene. The flag sits in the first component of the first object; a scene laid out
    /// differently fails here and not in the run.
    /// </summary>
    private string OfflineSceneWith(bool bundleMode)
    {
        var scene = JsonNode.Parse(File.ReadAllText(BuiltSample.OfflineScene))!;
        scene["objects"]![0]!["components"]![0]!["fields"]!["settingInfo"]!["bundleMode"] = bundleMode;
        var path = Path.Combine(_dir, $"start-{bundleMode}.scene.json");
        File.WriteAllText(path, scene.ToJsonString());
        return path;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_headless_run_goes_from_the_handshake_through_the_resources_to_the_game_entry(bool bundleMode)
    {
        var result = SampleRun.RunHost(["--headless", "--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--data", Path.Combine(_dir, "data"),
            "--scene", OfflineSceneWith(bundleMode)], display: null);

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Lines.ToList();
        // Gives the index of the first line holding the fragment, or -1 when there is none. That
        // is why the check below needs only handshake >= 0: the other two must each be larger than
        // the one before.
        int At(string fragment) => lines.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));
        var handshake = At("eventName: onInitSuccess, message: 1001");
        var resources = At("init language:");
        var launch = At("App.Launch");
        Assert.True(handshake >= 0 && resources > handshake && launch > resources, result.Output);

        // Without bundles everything after the resource manager's start runs inside it, so its line comes last.
        var initialised = At($"ResourcesManager.Initialize,isReleaseVer:{bundleMode}");
        Assert.Equal(bundleMode, initialised < launch);
        // In bundle mode the metadata line must fall between the language line and the launch.
        // Without bundles a missing line gives -1, which fails metadata > resources and so matches
        // false.
        Assert.Equal(bundleMode, At("LoadMetadataForAOTAssembly:Framework. mode:SuperSet ret:OK") is var metadata && metadata > resources && metadata < launch);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_run_says_where_it_reads_and_writes_and_the_log_level_quiets_it()
    {
        var data = Path.Combine(_dir, "data");
        string[] run = ["--headless", "--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--data", data, "--scene", BuiltSample.OfflineScene];

        var full = SampleRun.RunHost(run, display: null);
        var quiet = SampleRun.RunHost([.. run, "--log-level", "Warn"], display: null);

        Assert.True(full.ExitCode == 0, full.Output);
        Assert.Matches(@"^\[info\] Desktop host \d+\.\d+\.\d+", full.Lines[0]);
        Assert.Equal(
            ["[info] application folder: " + BuiltSample.App, "[info] data folder: " + data, "[info] streaming assets folder: " + Path.Combine(BuiltSample.App, "StreamingAssets")],
            full.Lines[1..4]);
        // The quiet run must still end with code 0 on the same --quit-on-log text, although its
        // info lines are not printed.
        Assert.True(quiet.ExitCode == 0, quiet.Output);
        Assert.DoesNotContain(quiet.Lines, l => l.StartsWith("[info]", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_app_the_application_folder_is_the_one_holding_the_scene()
    {
        // No --app is passed, so the host has to work out the folder from the path given to
        // --scene.
        var result = DesktopProcess.RunDesktop(["--headless", "--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--data", Path.Combine(_dir, "data"),
            "--scene", BuiltSample.OfflineScene], display: null);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("[info] application folder: " + BuiltSample.App, result.Lines);
        Assert.Contains(result.Lines, l => l.EndsWith("App.Launch", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("English", 3)]
    [InlineData("ChineseTraditional", 2)]
    [InlineData("German", 1)]
    public void The_international_build_takes_the_device_language_on_a_first_start_and_keeps_the_choice(string language, int type)
    {
        var data = Path.Combine(_dir, "data");
        string[] run = ["--headless", "--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--data", data, "--scene", BuiltSample.OfflineScene];

        var first = SampleRun.RunHost([.. run, "--language", language], display: null);
        // Read before the second start, which shares the data folder and could overwrite the
        // number. With English both reads must give 3, although the second run reports Korean.
        var storedFirst = StoredLanguageType(data);
        var next = SampleRun.RunHost([.. run, "--language", "Korean"], display: null);

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("[info] init language:" + language, first.Lines);
        Assert.Equal(type, storedFirst);
        Assert.True(next.ExitCode == 0, next.Output);
        Assert.Equal(type, StoredLanguageType(data));
    }

    /// <summary>
    /// A missing file or key throws, so a choice that was not stored fails the test and is not read
    /// as 0.
    /// </summary>
    private static int StoredLanguageType(string data) =>
        (int)JsonNode.Parse(File.ReadAllText(Path.Combine(data, Engine.Preferences.FileName)))!["Ints"]!["LANG_TYPE"]!;
}
