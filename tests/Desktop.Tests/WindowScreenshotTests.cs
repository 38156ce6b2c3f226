/*
 * Runs the desktop executable in a real window, has it save a screenshot, and checks that
 * picture's pixels. One test writes its own scene through the Screenshot helper; the other passes
 * the demo scene file directly. Sample points follow from the scene's layout, so a change to sizes
 * or positions there means recalculating them. Both tests check the exit code before opening the
 * picture, so a failed run reports its output rather than a missing file.
 */
using StbImageSharp;
using static Desktop.Tests.Screenshots;
using Tests.Shared;

namespace Desktop.Tests;

[Collection(WindowProcessCollection.Name)]
public sealed class WindowScreenshotTests : IDisposable
{
    private readonly VirtualDisplay display = VirtualDisplay.Shared;

    // The window opens at 540x960, half the 1080x1920 reference, so one reference unit is half a pixel.
    private const string Scene = """
    { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
        { "name": "Background", "size": [1080, 1920], "components": [ { "type": "Image", "fields": { "color": "#102030" } } ] },
        { "name": "Bar", "position": [0, 600], "size": [800, 40], "components": [ { "type": "Image", "fields": { "color": [1, 0.5, 0] } } ] },
        { "name": "Hidden", "active": false, "position": [0, -800], "size": [1080, 100], "components": [ { "type": "Image" } ] },
        { "name": "Caption", "position": [0, -400], "size": [1000, 200],
          "components": [ { "type": "Text", "fields": { "text": "加载中 Loading…", "fontSize": 80, "color": "#ffffff" } } ] }
    ] } ] }
    """;

    private readonly string _dir = TestFolders.Create("desktop-window-");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_screenshot_shows_the_scene_rectangles_and_text_where_the_layout_puts_them()
    {
        var shot = Screenshot(Scene);

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // The bar's offset from the centre is halved, with y growing downwards: its middle is
        // (270, 480 + 300) and it spans x 70 to 470, y 770 to 790. The next two points lie just
        // inside opposite corners; (60, 780) and (270, 800) lie just outside.
        AssertColour(shot, 270, 780, (255, 128, 0));
        AssertColour(shot, 75, 772, (255, 128, 0));
        AssertColour(shot, 465, 788, (255, 128, 0));
        AssertColour(shot, 60, 780, (0x10, 0x20, 0x30));
        AssertColour(shot, 270, 800, (0x10, 0x20, 0x30));
        AssertColour(shot, 270, 105, (0x10, 0x20, 0x30));

        // The caption is centred at (270, 280): Chinese glyphs on its left half, Latin on its right.
        Assert.True(BrightPixels(shot, 20, 230, 270, 330) > 150, "no glyphs left of the caption's centre");
        Assert.True(BrightPixels(shot, 270, 230, 520, 330) > 150, "no glyphs right of the caption's centre");
        // The caption's box spans y 230 to 330, so these two checks leave five rows of margin on
        // either side. Neither the background nor the orange bar counts as bright.
        Assert.Equal(0, BrightPixels(shot, 0, 0, 540, 225));
        Assert.Equal(0, BrightPixels(shot, 0, 335, 540, 960));
    }

    [WindowFact]
    public void The_demo_scene_draws_its_bar_and_caption()
    {
        var path = Path.Combine(_dir, "start.png");
        var result = DesktopProcess.RunDesktop(["--scene", DemoScene.Path, "--fixed-step", "0.02", "--quit-after", "0.5", "--screenshot", path], display.Name);
        Assert.True(result.ExitCode == 0, result.Output);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

        AssertColour(shot, 100, 830, (0xfc, 0xa3, 0x11));
        Assert.True(BrightPixels(shot, 60, 760, 480, 810) > 150, "the caption above the bar is missing");
    }

    private ImageResult Screenshot(string scene)
    {
        // Both file names are fixed within the test's folder, so a second call in one test would
        // overwrite the first scene and picture.
        var scenePath = Path.Combine(_dir, "test.scene.json");
        File.WriteAllText(scenePath, scene);
        var shotPath = Path.Combine(_dir, "out.png");

        var result = DesktopProcess.RunDesktop(["--scene", scenePath, "--fixed-step", "0.02", "--quit-after", "1", "--screenshot", shotPath], display.Name);

        Assert.True(result.ExitCode == 0, result.Output);
        return ImageResult.FromMemory(File.ReadAllBytes(shotPath), ColorComponents.RedGreenBlueAlpha);
    }
}
