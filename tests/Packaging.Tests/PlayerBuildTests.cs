/*
 * Publishes the studio's game for three platforms and checks each folder's contents; the Linux
 * build is also run, once headless and once in a window. PlayerBuild.Publish keeps its result per
 * studio and platform, so both Linux tests share one publish. RunPublished gives the game a
 * stripped environment, a fresh home and a server for its release, and fails on a non-zero exit
 * code.
 */
namespace Packaging.Tests;

/// <summary>Player builds: one publish command per platform gives a folder that runs without the .NET SDK.</summary>
[Collection(StudioCollection.Name)]
public sealed class PlayerBuildTests(Studio studio)
{
    /// <summary>
    /// Paths relative to the published folder, expected on every platform; the executable and
    /// native libraries, whose names differ, are added by AssertPlayerFolder.
    /// </summary>
    private static readonly string[] ApplicationFolder =
    [
        "Scenes/Start.scene.json",
        "StreamingAssets/login.jpg",
        "StreamingAssets/Android/files.pakres",
        "StreamingAssets/Android/lzma/code.pakres",
        "BuiltinResources/version.txt",
        "BuiltinResources/codesign.txt",
        "Fonts/DejaVuSans.ttf",
        "Fonts/DroidSansFallbackFull.ttf",
        "Fonts/NOTICE.txt",
    ];

    [Fact]
    public void The_linux_build_is_self_contained_and_starts_the_game_from_its_bundles_without_dotnet()
    {
        var published = PlayerBuild.Publish(studio, "linux-x64");
        AssertPlayerFolder(published, "MyGame", "libraylib.so", "libcoreclr.so");

        // The game's executable carries the desktop host's runtime settings.
        using var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(published, "MyGame.runtimeconfig.json")));
        var settings = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.Equal(0, settings.GetProperty("System.Threading.ThreadPool.UnfairSemaphoreSpinLimit").GetInt32());

        // A null display leaves DISPLAY unset, so this run has to manage without one.
        var run = RunPublished(published, display: null, "--headless");
        Assert.Contains("App.Launch", run.Output);
        Assert.Contains("MyGame shows \"Welcome to MyGame\" (v1.0.0)", run.Output);
    }

    [WindowFact]
    public void The_linux_build_draws_the_game_in_a_window_without_dotnet()
    {
        var published = PlayerBuild.Publish(studio, "linux-x64");
        // Held until the test ends, since the game draws on this display; disposing it stops the
        // Xvfb server if one was started.
        using var display = OwnDisplay.Open();
        var screenshot = Path.Combine(studio.Root, "player-window.png");
        var run = RunPublished(published, display.Name, "--screenshot", screenshot);
        Assert.Contains("MyGame shows \"Welcome to MyGame\" (v1.0.0)", run.Output);
        Assert.True(new FileInfo(screenshot).Length > 0, "the window's last frame was written");
    }

    /// <summary>
    /// These builds are only inspected, not started, so the test does not depend on the system it
    /// runs on.
    /// </summary>
    [Theory]
    [InlineData("win-x64", "MyGame.exe", "raylib.dll", "coreclr.dll")]
    [InlineData("osx-arm64", "MyGame", "libraylib.dylib", "libcoreclr.dylib")]
    public void The_windows_and_macos_builds_hold_their_executable_native_library_and_application_folder(string rid, string executable, string window, string runtime)
    {
        AssertPlayerFolder(PlayerBuild.Publish(studio, rid), executable, window, runtime);
    }

    /// <summary>
    /// The window argument is the file name of the raylib library and runtime that of the .NET
    /// runtime library, as each platform spells them.
    /// </summary>
    private static void AssertPlayerFolder(string published, string executable, string window, string runtime)
    {
        foreach (var file in ApplicationFolder.Append(executable).Append(window).Append(runtime))
        {
            Assert.True(File.Exists(Path.Combine(published, file)), $"{file} is in the player build {published}");
        }

        // What only the studio needs stays behind: the key, the releases, the resource sources.
        foreach (var absent in new[] { "signing-key.pem", "releases", "Assets", "GameCode" })
        {
            // Path.Exists is true for files and folders alike, and the list holds both.
            Assert.False(Path.Exists(Path.Combine(published, absent)), $"{absent} is not in the player build");
        }
    }

    private Command.Result RunPublished(string published, string? display, params string[] mode)
    {
        // A new home for each run, with the data folder inside it, so no run starts from what an
        // earlier one downloaded or saved.
        var home = Path.Combine(studio.Root, "player-home-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        // The releases folder is a sibling of the published one:
        // bin/Release/net10.0/linux-x64/publish leads to
        // bin/Release/net10.0/linux-x64/releases/1.0.0.
        using var server = ReleaseServer.Serve(studio, Path.Combine(published, "..", "releases", "1.0.0"));
        // The environment is emptied down to PATH, HOME and perhaps DISPLAY, and PATH loses each
        // folder holding a dotnet, so a build that still needed an installed runtime would fail
        // here.
        return Command.Run(Path.Combine(published, Studio.GameName), home, environment => PlayerBuild.WithoutDotnet(environment, home, display),
            [.. mode, "--fixed-step", "0.02", "--quit-on-log", "App.Launch", "--data", Path.Combine(home, "data"), "--res-url", server.Url(), "--language", "English"])
            .Succeeded("the player build");
    }
}
