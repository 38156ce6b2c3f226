using Engine;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    public static TheoryData<string[], DesktopOptions> ValidCommandLines => new()
    {
        { [], new DesktopOptions() },
        { ["--headless"], new DesktopOptions { Headless = true } },
        { ["--quit-after", "1.5"], new DesktopOptions { QuitAfterSeconds = 1.5f } },
        { ["--quit-after", "0"], new DesktopOptions { QuitAfterSeconds = 0f } },
        { ["--data", "/tmp/d"], new DesktopOptions { DataDirectory = Path.GetFullPath("/tmp/d") } },
        { ["--streaming", "rel/s"], new DesktopOptions { StreamingDirectory = Path.GetFullPath("rel/s") } },
        { ["--scene", "a.scene.json"], new DesktopOptions { SceneFile = Path.GetFullPath("a.scene.json") } },
        { ["--screenshot", "out.png"], new DesktopOptions { ScreenshotFile = Path.GetFullPath("out.png") } },
        { ["--language", "ChineseSimplified"], new DesktopOptions { Language = SystemLanguage.ChineseSimplified } },
        { ["--language", "english"], new DesktopOptions { Language = SystemLanguage.English } },
        { ["--network", "none"], new DesktopOptions { Network = NetworkReachability.NotReachable } },
        { ["--network", "carrier"], new DesktopOptions { Network = NetworkReachability.ReachableViaCarrierDataNetwork } },
        { ["--network", "lan"], new DesktopOptions { Network = NetworkReachability.ReachableViaLocalAreaNetwork } },
        { ["--help"], new DesktopOptions { ShowHelp = true } },
        {
            ["--headless", "--quit-after", "2", "--language", "Japanese", "--network", "carrier", "--data", "/d", "--streaming", "/s"],
            new DesktopOptions
            {
                Headless = true, QuitAfterSeconds = 2f, Language = SystemLanguage.Japanese,
                Network = NetworkReachability.ReachableViaCarrierDataNetwork,
                DataDirectory = Path.GetFullPath("/d"), StreamingDirectory = Path.GetFullPath("/s"),
            }
        },
    };

    [Theory]
    [MemberData(nameof(ValidCommandLines))]
    public void Valid_command_lines_parse_to_their_options(string[] args, DesktopOptions expected) =>
        Assert.Equal(expected, DesktopOptions.Parse(args));

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option --fullscreen")]
    [InlineData(new[] { "headless" }, "Unknown option headless")]
    [InlineData(new[] { "--quit-after" }, "--quit-after needs a value")]
    [InlineData(new[] { "--quit-after", "--headless" }, "--quit-after needs a value")]
    [InlineData(new[] { "--quit-after", "soon" }, "needs a number of seconds")]
    [InlineData(new[] { "--quit-after", "-1" }, "needs a number of seconds")]
    [InlineData(new[] { "--quit-after", "NaN" }, "needs a number of seconds")]
    [InlineData(new[] { "--language", "Klingon" }, "--language needs a language name")]
    [InlineData(new[] { "--language", "10" }, "--language needs a language name")]
    [InlineData(new[] { "--network", "wifi" }, "--network needs none, carrier or lan")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "cannot be used with --headless")]
    public void Bad_command_lines_are_errors_that_say_what_is_wrong(string[] args, string expectedFragment)
    {
        var error = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(expectedFragment, error.Message);
    }
}
