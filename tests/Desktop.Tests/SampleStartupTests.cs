using System.Text.Json.Nodes;
using Tests.Shared;
using static Desktop.Tests.Screenshots;

namespace Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class SampleStartupTests(VirtualDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-sample-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SceneWith(bool bundleMode)
    {
        var scene = JsonNode.Parse(File.ReadAllText(BuiltDesktop.StartScene))!;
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
        var result = BuiltDesktop.Run(["--headless", "--quit-after", "5", "--data", Path.Combine(_dir, "data"), "--scene", SceneWith(bundleMode)], display: null);

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Lines.ToList();
        int At(string fragment) => lines.FindIndex(l => l.Contains(fragment, StringComparison.Ordinal));
        var handshake = At("eventName: onInitSuccess, message: 1001");
        var resources = At("init language:");
        var launch = At("App.Launch");
        Assert.True(handshake >= 0 && resources > handshake && launch > resources, result.Output);

        // Without bundles everything after the resource manager's start runs inside it, so its line comes last.
        var initialised = At($"ResourcesManager.Initialize,isReleaseVer:{bundleMode}");
        Assert.Equal(bundleMode, initialised < launch);
        Assert.Equal(bundleMode, At("LoadMetadataForAOTAssembly:Framework. mode:SuperSet ret:OK") is var metadata && metadata > resources && metadata < launch);
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_loading_screen_shows_the_bar_filled_to_where_the_start_up_stopped()
    {
        // Without the code bundle the start-up stops before the game code, at 0.2, and shows why: the frame is always the same.
        var streaming = Path.Combine(_dir, "streaming");
        SampleSources.CopyTree(Path.Combine(BuiltDesktop.Directory, "StreamingAssets"), streaming);
        File.Delete(Path.Combine(streaming, "Android", "lzma", "code.pakres"));
        var shot = Path.Combine(_dir, "loading.png");

        var result = BuiltDesktop.Run(["--quit-after", "4.5", "--data", Path.Combine(_dir, "data"), "--streaming", streaming, "--screenshot", shot], display.Name);

        Assert.True(result.ExitCode == 0, result.Output);
        var image = Load(shot);
        // The bar spans x 45..495 at y ≈ 840 in the 540 x 960 window; a fifth of it is filled, under the message box's shade.
        static bool Filled((int R, int G, int B) p) => p.B > p.R + 30;
        Assert.True(CountPixels(image, 50, 835, 130, 845, Filled) > 700, "the filled part of the bar is missing");
        Assert.True(CountPixels(image, 150, 835, 490, 845, Filled) < 50, "the bar is filled too far");
        Assert.True(BrightPixels(image, 60, 350, 480, 600) > 20000, "the message box is missing");
    }

    [WindowFact]
    public void The_game_replaces_the_loading_screen_and_draws_its_sprites()
    {
        var shot = Path.Combine(_dir, "game.png");

        var result = BuiltDesktop.Run(["--quit-after", "7", "--data", Path.Combine(_dir, "data"), "--screenshot", shot], display.Name);

        Assert.True(result.ExitCode == 0, result.Output);
        var image = Load(shot);
        // The basket sprite (woven brown) sits near the bottom of the field; the loading bar is gone.
        Assert.True(CountPixels(image, 0, 800, 540, 900, p => p.R > 150 && p.G is > 70 and < 150 && p.B < 90) > 500, "no basket near the bottom");
        Assert.True(CountPixels(image, 45, 835, 495, 845, p => p.B > 200 && p.G > 180 && p.R < 100) < 50, "the loading bar is still shown");
    }
}
