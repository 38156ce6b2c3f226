/*
 * Checks the game loop without a window. Some tests call Program.Main or GameLoop.Run in this
 * process and then read the engine's static state; others start the executable through
 * DesktopProcess to see its exit code and output. Because the state is static, it is reset before
 * and after each test. Fixed steps make frame counts exact, so time limits can be checked without
 * depending on the machine's speed.
 */
using Engine;
using Tests.Shared;

namespace Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = TestFolders.Create("desktop-tests-");

    public HeadlessRunTests() => EngineRuntime.Reset();

    public void Dispose()
    {
        EngineRuntime.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_run_loads_the_start_scene_runs_the_loop_for_the_time_asked_and_applies_the_options()
    {
        var app = Path.Combine(_dir, "app");
        // The app folder gets the scenes and nothing else, so the run has to manage without a
        // launcher or resources in it.
        SampleSources.CopyTree(Path.GetDirectoryName(DemoScene.Path)!, Path.Combine(app, "Scenes"));
        var scene = Path.Combine(app, "Scenes", "Demo.scene.json");
        var data = Path.Combine(_dir, "data");
        var streaming = Path.Combine(_dir, "streaming");

        // A scene named on the command line needs no launcher; the folder's own start scene would.
        var exit = Program.Main(["--app", app, "--scene", scene, "--headless", "--fixed-step", "0.02", "--quit-after", "1", "--data", data, "--streaming", streaming,
            "--language", "ChineseSimplified", "--network", "carrier", "--res-url", "http://127.0.0.1:9/game"]);

        // The first frame starts the clock; fifty steps of 0.02 s follow, however fast the machine runs them.
        Assert.Equal(0, exit);
        Assert.Equal(51, Time.FrameCount);
        Assert.Equal(1f, Time.UnscaledTime, 0.001f);
        Assert.NotNull(SceneObject.FindInScene("Canvas/ProgressFill")?.GetComponent<Image>());
        Assert.Equal(app, AppPaths.DataPath);
        Assert.Equal(Path.Combine(app, "BuiltinResources"), BuiltinResources.Directory);
        Assert.Equal(data, AppPaths.PersistentDataPath);
        // The test never creates this folder; the run has to.
        Assert.True(Directory.Exists(data));
        Assert.Equal(streaming, AppPaths.StreamingAssetsPath);
        Assert.Equal(SystemLanguage.ChineseSimplified, Device.Language);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Device.Reachability);
        // The address was given without its final slash, which parsing adds.
        Assert.Equal("http://127.0.0.1:9/game/", AppConst.resUrlOverride);
    }

    [Fact]
    public void A_fixed_step_run_waits_for_the_background_reads_its_frames_need()
    {
        var reads = 0;
        EngineRuntime.Reset();
        using var host = new HeadlessHost(Program.WindowSize, paced: false);
        // Gets the first frame, which only starts the clock, out of the way before the reads
        // begin.
        FrameLoop.Step(0f);
        for (var i = 0; i < 3; i++)
        {
            BackgroundReads.Start(() =>
            {
                Thread.Sleep(50);
                // The count is raised on the main thread, so it needs no lock, and it shows only
                // if the loop also runs the posted actions.
                MainThread.Post(() => reads++);
            });
        }

        // The read takes real time; the frame after it still sees its result, since the loop waited for it.
        GameLoop.Run(host, new LoopLimits(QuitAfterSeconds: 0.02f, FixedStep: 0.02f), screenshotPath: null);

        Assert.Equal(3, reads);
        Assert.Equal(0, BackgroundReads.Pending);
    }

    [Fact]
    public void A_run_that_waits_for_a_log_line_ends_after_that_frame_or_after_the_frame_time_counted_from_it()
    {
        using var host = new HeadlessHost(Program.WindowSize, paced: false);
        var frame = 0;
        new SceneObject("Beat").AddComponent<EveryFrame>().Action = () =>
        {
            frame++;
            if (frame == 7)
            {
                // The awaited text is "ready now", without the colour tags, so the match has to be
                // made on the text with its markup removed.
                Log.Info("<color=#ff0000>ready</color> now");
            }
        };

        var atOnce = GameLoop.Run(host, new LoopLimits(FixedStep: 0.1f, QuitOnLog: "ready now"), screenshotPath: null);
        // The component from the first run is still in the scene and shares this variable. Setting
        // it back makes the line appear in the seventh frame of the second run too.
        frame = 0;
        var later = GameLoop.Run(host, new LoopLimits(QuitAfterSeconds: 0.5f, FixedStep: 0.1f, QuitOnLog: "ready now"), screenshotPath: null);

        Assert.Equal(7, atOnce);
        // The time limit counts from the log line: 0.5 s at 0.1 s a step is 5 frames, and 7 + 5 =
        // 12. The result covers the second run alone, or it would be 19.
        Assert.Equal(12, later);
    }

    [Fact]
    public void A_bad_or_missing_scene_file_fails_the_start_in_one_line_naming_the_file()
    {
        var bad = Path.Combine(_dir, "bad.scene.json");
        // Valid JSON with an unknown component type, so the error must come from reading the scene
        // and give the path to the faulty value.
        File.WriteAllText(bad, """{ "objects": [ { "name": "Canvas", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
        var missing = Path.Combine(_dir, "missing.scene.json");

        var badRun = DesktopProcess.RunDesktop(["--headless", "--quit-after", "0", "--scene", bad], display: null);
        var missingRun = DesktopProcess.RunDesktop(["--headless", "--quit-after", "0", "--scene", missing], display: null);

        // The arguments themselves are fine, so this is ExitFailure and not ExitUsage.
        Assert.Equal(Program.ExitFailure, badRun.ExitCode);
        Assert.Contains("bad.scene.json: $.objects[0].components[0].type: unknown component type 'NoSuchComponent'", Assert.Single(badRun.Lines));
        Assert.Equal(Program.ExitFailure, missingRun.ExitCode);
        Assert.Contains("missing.scene.json", Assert.Single(missingRun.Lines));
    }

    /// <summary>
    /// Goes through the real executable, so it also covers starting and ending as a process, which
    /// the calls to Main above do not.
    /// </summary>
    [Fact]
    public void The_executable_runs_headless_and_exits_zero() =>
        Assert.Equal(0, DesktopProcess.RunDesktop(["--headless", "--fixed-step", "0.02", "--quit-after", "1", "--scene", DemoScene.Path], display: null).ExitCode);

    [Fact]
    public void Without_a_display_and_without_headless_it_says_so_in_one_line_and_fails()
    {
        var result = DesktopProcess.RunDesktop(["--quit-after", "1"], display: null);

        Assert.NotEqual(0, result.ExitCode);
        // Exactly one line, so neither a stack trace nor output from the window library may come
        // with it.
        var line = Assert.Single(result.Lines);
        Assert.Contains("No display", line);
    }

    [Fact]
    public void An_unknown_option_is_a_usage_error()
    {
        var result = DesktopProcess.RunDesktop(["--headless", "--frobnicate"], display: null);

        Assert.Equal(Program.ExitUsage, result.ExitCode);
        Assert.Contains("'--frobnicate'", Assert.Single(result.Lines));
    }
}

/// <summary>Runs an action in every frame's update.</summary>
public sealed class EveryFrame : Component
{
    public Action? Action { get; set; }

    /// <summary>
    /// Reads the property in each frame, so the action can be set or replaced after the component
    /// is added. While it is null, the frame does nothing.
    /// </summary>
    protected override void Update() => Action?.Invoke();
}
