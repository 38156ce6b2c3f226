using Engine;

namespace Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-tests-").FullName;

    public HeadlessRunTests() => EngineRuntime.Reset();

    public void Dispose()
    {
        EngineRuntime.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_run_loads_the_start_scene_runs_the_loop_for_the_time_asked_and_applies_the_options()
    {
        var data = Path.Combine(_dir, "data");
        var streaming = Path.Combine(_dir, "streaming");

        var exit = Program.Main(["--headless", "--quit-after", "1", "--scene", DemoScene.Path, "--data", data, "--streaming", streaming,
            "--language", "ChineseSimplified", "--network", "carrier"]);

        Assert.Equal(0, exit);
        Assert.InRange(Time.UnscaledTime, 1f, 5f);
        Assert.True(Time.FrameCount > 10, $"only {Time.FrameCount} frames ran");
        Assert.NotNull(SceneObject.FindInScene("Canvas/ProgressFill")?.GetComponent<Image>());
        Assert.Equal(data, AppPaths.PersistentDataPath);
        Assert.True(Directory.Exists(data));
        Assert.Equal(streaming, AppPaths.StreamingAssetsPath);
        Assert.Equal(SystemLanguage.ChineseSimplified, Device.Language);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Device.Reachability);
    }

    [Fact]
    public void A_bad_or_missing_scene_file_fails_the_start_in_one_line_naming_the_file()
    {
        var bad = Path.Combine(_dir, "bad.scene.json");
        File.WriteAllText(bad, """{ "objects": [ { "name": "Canvas", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        var missing = Path.Combine(_dir, "missing.scene.json");

        var badRun = DesktopProcess.RunDesktop(["--headless", "--quit-after", "0", "--scene", bad], display: null);
        var missingRun = DesktopProcess.RunDesktop(["--headless", "--quit-after", "0", "--scene", missing], display: null);

        Assert.Equal(Program.ExitFailure, badRun.ExitCode);
        Assert.Contains("bad.scene.json: $.objects[0].components[0].type: unknown component type 'NoSuchComponent'", Assert.Single(badRun.Lines));
        Assert.Equal(Program.ExitFailure, missingRun.ExitCode);
        Assert.Contains("missing.scene.json", Assert.Single(missingRun.Lines));
    }

    [Fact]
    public void The_executable_runs_headless_and_exits_zero() =>
        Assert.Equal(0, DesktopProcess.RunDesktop(["--headless", "--quit-after", "1"], display: null).ExitCode);

    [Fact]
    public void Without_a_display_and_without_headless_it_says_so_in_one_line_and_fails()
    {
        var result = DesktopProcess.RunDesktop(["--quit-after", "1"], display: null);

        Assert.NotEqual(0, result.ExitCode);
        var line = Assert.Single(result.Lines);
        Assert.Contains("No display", line);
    }

    [Fact]
    public void An_unknown_option_is_a_usage_error()
    {
        var result = DesktopProcess.RunDesktop(["--headless", "--frobnicate"], display: null);

        Assert.Equal(Program.ExitUsage, result.ExitCode);
        Assert.Contains("Unknown option --frobnicate", result.Output);
    }

    [Fact]
    public void Dotnet_run_from_the_repository_runs_the_game_headless()
    {
        var root = RepositoryRoot();
        var result = DesktopProcess.Run("dotnet", ["run", "--project", Path.Combine(root, "src", "Desktop"), "--", "--headless", "--quit-after", "1"],
            display: null, TimeSpan.FromMinutes(3), workingDirectory: root);

        Assert.True(result.ExitCode == 0, result.Output);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantix.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No Vantix.slnx above {AppContext.BaseDirectory}.");
    }
}
