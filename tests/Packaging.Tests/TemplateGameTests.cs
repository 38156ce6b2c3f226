/*
 * Follows a new game from the template through its first update. The first test checks the files
 * the template created and what the studio's first build added; the second runs the game against
 * release 1.0.0, builds 1.0.1 with a changed text and runs it again against that. Both use the
 * game that Studio has already created and built, and the second adds a release to that shared
 * folder.
 */
namespace Packaging.Tests;

/// <summary>A studio starts a game from the template, runs it, makes its next release, serves it and updates to it.</summary>
[Collection(StudioCollection.Name)]
public sealed class TemplateGameTests(Studio studio)
{
    private const string ShippedWelcome = "Welcome to MyGame";
    private const string NextWelcome = "MyGame 1.0.1 is here";

    [Fact]
    public void The_template_makes_the_application_folder_the_code_module_the_rules_and_keeps_the_key_out_of_git()
    {
        // Created was listed before the first build and sorted ordinally, so capitals come before
        // small letters: StreamingAssets/login.jpg precedes pack.rules.json. A file added to the
        // template must be entered here at its ordinal place.
        Assert.Equal(
            [
                ".config/dotnet-tools.json",
                ".gitignore",
                "Assets/ManagedResources/PreLoads/Config/InitConfig.txt",
                "Assets/ManagedResources/PreLoads/Lan/Language.txt",
                "Assets/ManagedResources/UI/Sprites/logo.png",
                "BuiltinResources/backdrop.png",
                "Game/App.cs",
                "Game/Game.csproj",
                "MyGame.csproj",
                "Program.cs",
                "README.md",
                "Scenes/Start.scene.json",
                "StreamingAssets/login.jpg",
                "pack.rules.json",
            ],
            studio.Created);
        // The key is missing from the template's files yet present on disk, which shows that the
        // build made it.
        Assert.DoesNotContain("signing-key.pem", studio.Created);
        Assert.True(File.Exists(Path.Combine(studio.Game, "signing-key.pem")), "the first build made the signing key");
        Assert.Contains("signing-key.pem", File.ReadAllLines(Path.Combine(studio.Game, ".gitignore")));
        Assert.Equal(5, File.ReadAllLines(Path.Combine(studio.Game, "README.md")).Length);
        Assert.Contains("public static void Launch()", File.ReadAllText(Path.Combine(studio.Game, "Game", "App.cs")));
        Assert.False(File.Exists(Path.Combine(studio.DebugOutput, "signing-key.pem")), "the key stays out of the application");
        Assert.True(File.Exists(Path.Combine(studio.DebugOutput, "BuiltinResources", "codesign.txt")), "the application trusts the key's public half");
    }

    [Fact]
    public void The_game_runs_then_updates_to_release_1_0_1_served_by_pack_serve_and_shows_its_text()
    {
        // Both runs share this data folder, so the second starts from the state the first left and
        // has to update it.
        var data = Path.Combine(studio.Root, "data-update");
        // The block ends the first server's use before 1.0.1 is built and served.
        using (var shipped = ReleaseServer.Serve(studio, Path.Combine(studio.DebugOutput, "releases", "1.0.0")))
        {
            var first = RunHeadless(data, shipped.Url()).Succeeded("the first run");
            Assert.Contains($"MyGame shows \"{ShippedWelcome}\" (v1.0.0)", first.Output);
        }

        // The README's second step: the language table copied into Releases/1.0.1/ with a changed text, then a build.
        var table = Path.Combine("Assets", "ManagedResources", "PreLoads", "Lan", "Language.txt");
        // The path below Releases/1.0.1 repeats the one below Assets, without the Assets folder
        // itself: Assets/ManagedResources/PreLoads/Lan/Language.txt becomes
        // Releases/1.0.1/ManagedResources/PreLoads/Lan/Language.txt.
        var next = Path.Combine(studio.Game, "Releases", "1.0.1", "ManagedResources", "PreLoads", "Lan", "Language.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(next)!);
        // Were the shipped text no longer in the table, Replace would change nothing, and the last
        // assertion would fail for want of the new welcome.
        File.WriteAllText(next, File.ReadAllText(Path.Combine(studio.Game, table)).Replace(ShippedWelcome, NextWelcome, StringComparison.Ordinal));
        Command.Dotnet(studio.Game, "build", "--disable-build-servers").Succeeded("the build of 1.0.1");
        Assert.True(File.Exists(Path.Combine(studio.DebugOutput, "releases", "1.0.1", "Android", "patches.json")), "1.0.1 is built on 1.0.0");

        using var newer = ReleaseServer.Serve(studio, Path.Combine(studio.DebugOutput, "releases", "1.0.1"));
        var updated = RunHeadless(data, newer.Url()).Succeeded("the run that updates");
        Assert.Contains("1.0.1", updated.Output);
        // The executable is the same kind of debug build as before, but text and version must now
        // both be those of 1.0.1.
        Assert.Contains($"MyGame shows \"{NextWelcome}\" (v1.0.1)", updated.Output);
    }

    /// <summary>
    /// Runs the debug build with the test's own environment unchanged, unlike the player build
    /// runs. The exit code is left to the caller, who chains Succeeded with a name for the run.
    /// </summary>
    private Command.Result RunHeadless(string data, string resUrl) =>
        Command.Run(Path.Combine(studio.DebugOutput, Studio.GameName), studio.Game, _ => { },
            "--headless", "--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--data", data, "--res-url", resUrl, "--language", "English");
}
