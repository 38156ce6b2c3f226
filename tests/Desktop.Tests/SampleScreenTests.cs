using Tests.Shared;
using static Desktop.Tests.Screenshots;

namespace Desktop.Tests;

/// <summary>The sample's loading screen and game in the window, without a file server.</summary>
[Collection(WindowProcessCollection.Name)]
public sealed class SampleScreenTests : IDisposable
{
    private readonly VirtualDisplay display = VirtualDisplay.Shared;

    private readonly string _dir = TestFolders.Create("desktop-screen-");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_loading_screen_shows_the_bar_filled_to_where_the_start_up_stopped()
    {
        // Without the code bundle the start-up stops before the game code, at 0.2, and shows why: the frame is always the same.
        var streaming = Path.Combine(_dir, "streaming");
        SampleSources.CopyTree(Path.Combine(BuiltSample.App, "StreamingAssets"), streaming);
        File.Delete(Path.Combine(streaming, "Android", "lzma", "code.pakres"));
        var shot = Path.Combine(_dir, "loading.png");

        var result = SampleRun.RunHost(["--scene", BuiltSample.OfflineScene, "--fixed-step", "0.02", "--quit-on-log", "could not be loaded", "--quit-after", "0.5",
            "--data", Path.Combine(_dir, "data"), "--streaming", streaming, "--screenshot", shot], display.Name);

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

        var result = SampleRun.RunHost(["--scene", BuiltSample.OfflineScene, "--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--quit-after", "0.5",
            "--data", Path.Combine(_dir, "data"), "--screenshot", shot], display.Name);

        Assert.True(result.ExitCode == 0, result.Output);
        var image = Load(shot);
        // The basket sprite (woven brown) sits near the bottom of the field; the loading bar is gone; 1.0.0 has no banner.
        Assert.True(CountPixels(image, 0, 800, 540, 900, p => p.R > 150 && p.G is > 70 and < 150 && p.B < 90) > 500, "no basket near the bottom");
        Assert.True(CountPixels(image, 45, 835, 495, 845, p => p.B > 200 && p.G > 180 && p.R < 100) < 50, "the loading bar is still shown");
        Assert.True(CountPixels(image, 40, 150, 500, 250, p => p.R > 200 && p.G is > 120 and < 220 && p.B < 110) < 1000, "1.0.0 shows the banner of 1.0.1");
        Assert.True(BrightPixels(image, 400, 90, 530, 120) > 30, "the version is not shown under the pause button");
    }
}
