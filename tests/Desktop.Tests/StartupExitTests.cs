/*
 * Runs the desktop executable headless against an application folder prepared to fail, then checks
 * its exit code and message. Each case builds its folder under a temporary directory, starts the
 * process and inspects the merged output. xUnit creates a new instance per case, so cases share no
 * folder.
 */
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>A run whose start-up cannot begin ends at once with a failure, in one line that says why.</summary>
public sealed class StartupExitTests : IDisposable
{
    private readonly string _dir = TestFolders.Create("desktop-startup-");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The first string is more than a label: the test compares it literally to choose the folder's
    /// contents and the --quit-after value, so change both places together.
    /// </summary>
    public static TheoryData<string, int, string[]> Cases => new()
    {
        { "a folder without Scenes/", Program.ExitFailure, ["has no Scenes/ folder", "--app"] },
        { "a start scene without the launcher", Program.ExitFailure, ["Start.scene.json", "no scene object \"GameStart\"", "GameSettings"] },
        { "a negative --quit-after", Program.ExitUsage, ["--quit-after", "0 or more", "\"-1\""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_host_ends_with_its_exit_code_and_one_line_naming_the_problem(string problem, int exitCode, string[] named)
    {
        var app = Path.Combine(_dir, "app");
        Directory.CreateDirectory(app);
        if (problem != "a folder without Scenes/")
        {
            SampleSources.CopyTree(Path.GetDirectoryName(DemoScene.Path)!, Path.Combine(app, "Scenes"));
            File.Move(Path.Combine(app, "Scenes", "Demo.scene.json"), Path.Combine(app, "Scenes", "Start.scene.json"));
        }

        var quitAfter = problem == "a negative --quit-after" ? "-1" : "5";
        var result = DesktopProcess.RunDesktop(["--app", app, "--headless", "--fixed-step", "0.02", "--quit-after", quitAfter, "--data", Path.Combine(_dir, "data")],
            display: null);

        Assert.True(exitCode == result.ExitCode, result.Output);
        // Exactly one line may lack the [info] prefix, so a stack trace or a second error line
        // fails the test too.
        var line = Assert.Single(result.Lines, l => !l.StartsWith("[info]", StringComparison.Ordinal));
        foreach (var part in named)
        {
            Assert.Contains(part, line);
        }
    }
}
