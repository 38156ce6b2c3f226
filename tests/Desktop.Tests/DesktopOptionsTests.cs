/*
 * Checks the desktop program's command line at two levels. Tests of DesktopOptions.Parse stay in
 * this process and compare the options returned or the message of the OptionsException. Tests that
 * need an exit code, printed lines or the state of the disk start the program through
 * DesktopProcess.RunDesktop. The exit codes keep two kinds of failure apart: ExitUsage for
 * arguments that cannot be used, and ExitFailure for a run that was asked for properly but could
 * not start.
 */
using System.Reflection;
using Engine;
using Tests.Shared;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so each one has an empty folder of its own and
    /// can check exactly what a run left in it.
    /// </summary>
    private readonly string _dir = TestFolders.Create("desktop-options-");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The second row puts an unknown option before the help switch and a missing folder after it,
    /// so help has to win over errors on both sides.
    /// </summary>
    public static TheoryData<string[]> HelpCommandLines => new() { new[] { "-h" }, new[] { "--bogus", "-?", "--app", "/no/such/app" } };

    /// <summary>
    /// Some rows pin down less obvious rules. After --quit-on-log the word --headless is taken as
    /// the text to wait for, and Headless stays off. A value may be joined with = or a colon,
    /// --headless may carry true or false in either case, and repeating it is accepted. Language
    /// and log level names ignore case. A res-url without a final slash gets one, while one that
    /// has it is left alone. A lone -- changes nothing.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> ValidCommandLines => new()
    {
        { [], new DesktopOptions() },
        { ["--headless"], new DesktopOptions { Headless = true } },
        { ["--quit-after", "1.5"], new DesktopOptions { QuitAfterSeconds = 1.5f } },
        { ["--quit-after", "0"], new DesktopOptions { QuitAfterSeconds = 0f } },
        { ["--fixed-step", "0.02"], new DesktopOptions { FixedStep = 0.02f } },
        { ["--quit-on-log", "App.Launch"], new DesktopOptions { QuitOnLog = "App.Launch" } },
        { ["--app", "/tmp"], new DesktopOptions { AppDirectory = Path.GetFullPath("/tmp") } },
        { ["--data", "/tmp/d"], new DesktopOptions { DataDirectory = Path.GetFullPath("/tmp/d") } },
        { ["--streaming", "rel/s"], new DesktopOptions { StreamingDirectory = Path.GetFullPath("rel/s") } },
        { ["--scene", "a.scene.json"], new DesktopOptions { SceneFile = Path.GetFullPath("a.scene.json") } },
        { ["--screenshot", "out.png"], new DesktopOptions { ScreenshotFile = Path.GetFullPath("out.png") } },
        { ["--language", "ChineseSimplified"], new DesktopOptions { Language = SystemLanguage.ChineseSimplified } },
        { ["--language", "english"], new DesktopOptions { Language = SystemLanguage.English } },
        { ["--network", "none"], new DesktopOptions { Network = NetworkReachability.NotReachable } },
        { ["--network", "carrier"], new DesktopOptions { Network = NetworkReachability.ReachableViaCarrierDataNetwork } },
        { ["--network", "lan"], new DesktopOptions { Network = NetworkReachability.ReachableViaLocalAreaNetwork } },
        { ["--pid", "-7"], new DesktopOptions { Pid = -7 } },
        { ["--log-level", "warn"], new DesktopOptions { LogLevel = LogLevel.Warn } },
        { ["--res-url", "http://127.0.0.1:8080"], new DesktopOptions { ResUrl = "http://127.0.0.1:8080/" } },
        { ["--res-url", "https://cdn.example.com/game/"], new DesktopOptions { ResUrl = "https://cdn.example.com/game/" } },
        { ["--app=/tmp"], new DesktopOptions { AppDirectory = Path.GetFullPath("/tmp") } },
        { ["--quit-after:2"], new DesktopOptions { QuitAfterSeconds = 2f } },
        { ["--quit-on-log", "--headless"], new DesktopOptions { QuitOnLog = "--headless" } },
        { ["--headless", "false"], new DesktopOptions() },
        { ["--headless=TRUE"], new DesktopOptions { Headless = true } },
        { ["--headless", "--headless"], new DesktopOptions { Headless = true } },
        { ["--"], new DesktopOptions() },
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

    /// <summary>
    /// Compares whole objects, so an option that also changed a neighbouring property would fail.
    /// This works only while DesktopOptions has value equality. Expected relative paths go through
    /// Path.GetFullPath here, so they resolve against the same current directory as the parsed
    /// ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidCommandLines))]
    public void Valid_command_lines_parse_to_their_options(string[] args, DesktopOptions expected) =>
        Assert.Equal(expected, DesktopOptions.Parse(args));

    /// <summary>
    /// The rows also fix which complaint is heard when there are several. An unknown --bogus is
    /// reported although the network value is wrong too, and a missing --app folder is reported
    /// although the pid is not a number. An option that takes a number refuses --headless as its
    /// value, unlike --quit-on-log. The language 10 is refused, so numbers do not pass for names.
    /// Giving --app twice is an error even with equal values, and a word after -- is a plain
    /// argument, which the program does not take.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "'--fullscreen'")]
    [InlineData(new[] { "headless" }, "'headless'")]
    [InlineData(new[] { "--quit-after" }, "--quit-after")]
    [InlineData(new[] { "--quit-after", "--headless" }, "--quit-after")]
    [InlineData(new[] { "--quit-after", "soon" }, "needs a number of seconds")]
    [InlineData(new[] { "--quit-after", "-1" }, "Option --quit-after needs a number of seconds, 0 or more, not \"-1\"")]
    [InlineData(new[] { "--quit-after", "NaN" }, "needs a number of seconds")]
    [InlineData(new[] { "--fixed-step", "0" }, "--fixed-step needs a number of seconds above 0")]
    [InlineData(new[] { "--language", "Klingon" }, "--language needs a language name")]
    [InlineData(new[] { "--language", "10" }, "--language needs a language name")]
    [InlineData(new[] { "--network", "wifi" }, "--network needs none, carrier or lan")]
    [InlineData(new[] { "--log-level", "Loud" }, "--log-level needs All, Info, Warn, Error or Off")]
    [InlineData(new[] { "--res-url", "ftp://host/" }, "--res-url needs an absolute http or https URL")]
    [InlineData(new[] { "--res-url", "cdn/game" }, "--res-url needs an absolute http or https URL")]
    [InlineData(new[] { "--app", "/no/such/app" }, "--app names a folder that does not exist: /no/such/app")]
    [InlineData(new[] { "--scene" }, "--scene")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--app", "/tmp", "--app", "/tmp" }, "Option '--app' expects a single argument but 2 were provided.")]
    [InlineData(new[] { "--pid", "1", "--pid" }, "Required argument missing for option: '--pid'.")]
    [InlineData(new[] { "--headless", "yes" }, "Unrecognized command or argument 'yes'.")]
    [InlineData(new[] { "--", "--headless" }, "Unrecognized command or argument '--headless'.")]
    [InlineData(new[] { "-headless" }, "Unrecognized command or argument '-headless'.")]
    [InlineData(new[] { "--data", "" }, "Option --data needs a path, not \"\".")]
    [InlineData(new[] { "--version", "--headless" }, "--version option cannot be combined with other arguments.")]
    [InlineData(new[] { "--pid", "x", "--app", "/no/such/app" }, "--app names a folder that does not exist")]
    [InlineData(new[] { "--network", "wifi", "--bogus" }, "Unrecognized command or argument '--bogus'.")]
    public void Bad_command_lines_are_errors_that_say_what_is_wrong(string[] args, string expectedFragment)
    {
        var error = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        // Only a fragment is compared, so the rows can pin the part that matters and leave the
        // rest of the wording free.
        Assert.Contains(expectedFragment, error.Message);
    }

    /// <summary>Each problem in one line naming it, a usage exit, and nothing written: no data folder, no picture, no earlier file changed.</summary>
    [Theory]
    [InlineData("--data", "file", "names a file, not a folder")]
    [InlineData("--screenshot", "missing/shot.png", "names a file in a folder that does not exist")]
    [InlineData("--screenshot", "folder", "names a folder, not a file")]
    [InlineData("--app", "file", "names a file, not a folder")]
    public void A_path_that_cannot_be_used_stops_the_run_before_anything_is_written(string option, string relative, string problem)
    {
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "kept");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        var path = Path.Combine(_dir, relative);
        var data = Path.Combine(_dir, "data");
        // When another option is under test, a usable data folder is passed as well. Its absence
        // afterwards shows that the run stopped before creating it.
        string[] args = option == "--data" ? [option, path] : [option, path, "--data", data];

        // There is neither a display nor --headless, which could not be combined with --screenshot
        // anyway. The path therefore has to be refused before a window is tried, or the error
        // would be about the display.
        var result = DesktopProcess.RunDesktop(["--scene", DemoScene.Path, "--quit-after", "0", .. args], display: null);

        Assert.Equal(Program.ExitUsage, result.ExitCode);
        var line = Assert.Single(result.Lines);
        Assert.Contains($"{option} {problem}", line);
        // For missing/shot.png the message names the folder that is not there, _dir/missing. In
        // the other cases it names the path as given.
        Assert.Contains(option == "--screenshot" && relative.StartsWith("missing", StringComparison.Ordinal) ? Path.GetDirectoryName(path)! : path, line);
        Assert.Equal("kept", File.ReadAllText(file));
        // Sorted because the file system promises no order. Exactly the two entries made above may
        // remain, so a data folder, a picture or a newly made missing folder would each fail here.
        Assert.Equal(["file", "folder"], Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "folder")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_one_line_and_a_failure()
    {
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "kept");

        // The data folder would have to lie inside a regular file, so creating it fails whatever
        // rights the user has. This shows up only when the folder is made, hence ExitFailure where
        // the test above expects ExitUsage.
        var result = DesktopProcess.RunDesktop(["--headless", "--scene", DemoScene.Path, "--quit-after", "0", "--data", Path.Combine(file, "data")], display: null);

        Assert.Equal(Program.ExitFailure, result.ExitCode);
        Assert.Contains(file, Assert.Single(result.Lines));
        Assert.Equal("kept", File.ReadAllText(file));
    }

    /// <summary>Help wins over every other argument, even a wrong one.</summary>
    [Theory]
    [MemberData(nameof(HelpCommandLines))]
    public void Help_is_printed_whatever_else_is_given(string[] args)
    {
        var result = DesktopProcess.RunDesktop(args, display: null);

        Assert.Equal(0, result.ExitCode);
        // Matches the spacing too, so a longer option name that widens the help column means
        // changing this text.
        Assert.Contains("  -?, -h, --help                Show help and usage information", result.Output);
    }

    [Fact]
    public void Version_is_the_executables_own_alone_on_its_line()
    {
        var result = DesktopProcess.RunDesktop(["--version"], display: null);

        Assert.Equal(0, result.ExitCode);
        // Assert.Single on the output means that nothing may be printed besides the version, not
        // even a log line.
        Assert.Equal(typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion, Assert.Single(result.Lines));
    }

    [Fact]
    public void Help_lists_every_option_and_exits_zero()
    {
        var result = DesktopProcess.RunDesktop(["--help"], display: null);

        Assert.Equal(0, result.ExitCode);
        // This list is kept by hand: a new option is checked only once its name is added here.
        foreach (var option in new[] { "--app", "--headless", "--quit-after", "--fixed-step", "--quit-on-log", "--data", "--streaming", "--scene", "--screenshot",
            "--language", "--network", "--pid", "--log-level", "--res-url" })
        {
            Assert.Contains(option, result.Output);
        }
    }
}
