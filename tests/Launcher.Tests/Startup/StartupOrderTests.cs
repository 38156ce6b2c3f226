/*
 * Checks what the launcher shows and does, and in which order, from the first frame to the game's
 * launch. The settings passed to CreateLauncher choose the path: without an SDK it goes straight
 * to the resources, with one it may first wipe the data folder, wait for the SDK's answer and show
 * a splash. The tests step frames and read the scene objects, the calls recorded by the activity
 * and the log, in which the ResourcesManager.Initialize line marks the end of the splash.
 */
using System.Runtime.Loader;
using Engine;

namespace Launcher.Tests.Startup;

public sealed class StartupOrderTests : StartupTestBase
{
    public StartupOrderTests() => AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_build_without_sdk_shows_the_backdrop_at_once_and_reaches_the_game_with_the_progress_values_in_order(bool bundleMode)
    {
        CreateLauncher(bundleMode);

        FrameLoop.Step(0.1f);
        Assert.True(Backdrop.ActiveSelf);
        Assert.True(Bar.SceneObject.ActiveSelf);
        Assert.False(Splash.ActiveSelf);

        FramesUntil(() => Launched);
        // Only the first three values are compared, as later ones depend on the loading that
        // follows.
        Assert.Equal([0.2f, 0.4f, 0.6f], Progress.Take(3));
        Assert.Empty(Activity.Calls);
        // Metadata comes with the bundles: two assemblies are listed there, and none are loaded
        // when the sources are used directly.
        Assert.Equal(bundleMode ? 2 : 0, LogCapture.Entries.Count(e => e.Message.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)));
        Assert.Contains(LogCapture.Messages(LogType.Info), m => m == $"================>ResourcesManager.Initialize,isReleaseVer:{bundleMode}");
    }

    [Fact]
    public void Metadata_is_loaded_for_every_listed_assembly_in_list_order_before_the_game_code()
    {
        CreateLauncher(bundleMode: true);
        FramesUntil(() => Launched);

        var lines = LogCapture.Entries.Select(e => e.Message).ToList();
        var engine = lines.IndexOf("LoadMetadataForAOTAssembly:Engine. mode:SuperSet ret:OK");
        var framework = lines.IndexOf("LoadMetadataForAOTAssembly:Framework. mode:SuperSet ret:OK");
        var launch = lines.FindIndex(l => l.Contains(">App.Launch<", StringComparison.Ordinal));
        // A line that was not found has index -1. Requiring the first index to be at least 0 and
        // each next one to be larger therefore rules out missing lines as well as a wrong order.
        Assert.True(engine >= 0 && framework > engine && launch > framework, string.Join("\n", lines));
    }

    [Fact]
    public void A_home_market_sdk_build_wipes_once_waits_for_the_handshake_and_initialises_after_the_splash()
    {
        var leftover = Path.Combine(AppConst.PersistentDataPath, "old.pakres");
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        File.WriteAllText(leftover, "x");
        // Keeps the activity silent, so the launcher stays at the handshake until the test answers
        // by hand.
        Activity.InitAnswer = null;
        CreateLauncher(bundleMode: true, isSDK: true);

        Frames(5);
        Assert.False(File.Exists(leftover));
        Assert.Equal(1, Preferences.GetInt("LAUNCH_CLEAR"));
        // Five frames of waiting must not repeat the call. Its argument is the name of the scene
        // object that the answer is to be sent to.
        var init = Assert.Single(Activity.Calls);
        Assert.Equal("init", init.Method);
        Assert.Equal(["GameStart"], init.Args);
        Assert.False(Splash.ActiveSelf);

        // The part before the bar names the event and the part after it is the pid, which ends up
        // in AppConst.
        Launcher.send("onInitSuccess|12345");
        Assert.Equal(12345, AppConst.Pid);
        Assert.True(Splash.ActiveSelf);
        Assert.False(Bar.SceneObject.ActiveSelf);

        // Brackets the length of the splash: after 29 frames the resources must not have been
        // started, after 31 they must have been, exactly once.
        Frames(29);
        Assert.DoesNotContain(LogCapture.Entries, e => e.Message.Contains("ResourcesManager.Initialize", StringComparison.Ordinal));
        Frames(2);
        Assert.Single(LogCapture.Entries, e => e.Message.Contains("ResourcesManager.Initialize", StringComparison.Ordinal));
        Assert.False(Splash.ActiveSelf);
        Assert.True(Bar.SceneObject.ActiveSelf);
        Assert.True(Backdrop.ActiveSelf);
        Assert.NotNull(Launcher.exTex);
        Assert.Same(Launcher.exTex, Backdrop.GetComponent<Image>()!.sprite!.Texture);

        FramesUntil(() => Launched);
        // Repeated at the launch to show that nothing started the resources a second time along
        // the way.
        Assert.Single(LogCapture.Entries, e => e.Message.Contains("ResourcesManager.Initialize", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_sdk_start_deletes_nothing()
    {
        // The mark left by an earlier first start; with it set, the wipe must be skipped and the
        // installed file survive.
        Preferences.SetInt("LAUNCH_CLEAR", 1);
        var installed = Path.Combine(AppConst.PersistentDataPath, "kept.pakres");
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        File.WriteAllText(installed, "x");
        CreateLauncher(bundleMode: true, isSDK: true);

        Frames(3);

        Assert.True(File.Exists(installed));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void International_and_editor_sdk_builds_skip_what_they_should(bool editor, int channelType)
    {
        Device.IsEditor = editor;
        CreateLauncher(bundleMode: false, isSDK: true, channelType: channelType);

        Frames(3);

        // The international build shakes hands but shows no splash; the editor shows the splash without a handshake.
        Assert.Equal(editor ? 0 : 1, Activity.Calls.Count(c => c.Method == "init"));
        Assert.Equal(editor, Splash.ActiveSelf);
        Assert.Equal(!editor, Backdrop.ActiveSelf);
    }

    [Fact]
    public void A_splash_with_nothing_to_fade_goes_straight_on_to_the_resources()
    {
        CreateLauncher(bundleMode: false, isSDK: true, editScene: scene =>
        {
            // With neither components nor children the splash has no picture to fade, so the
            // launcher must move on within two frames instead of waiting for a fade to end.
            var splash = SceneObjectNode(scene, "Canvas", "Splash");
            splash.Remove("components");
            splash.Remove("children");
        });

        Frames(2);

        Assert.False(Splash.ActiveSelf);
        Assert.True(Bar.SceneObject.ActiveSelf);
        Assert.Contains(LogCapture.Entries, e => e.Message.Contains("ResourcesManager.Initialize", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the tall screen changes the scale: 944 * 2400 / (2048 * 1080) is about 1.0243, slightly
    /// more than full size. At 1080 by 1920 and in landscape it stays 1, and the progress bar keeps
    /// its size in all three cases.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 944f * 2400f / (2048f * 1080f))]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void Backdrop_and_splash_are_scaled_down_on_screens_taller_than_sixteen_by_nine(int width, int height, float scale)
    {
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        CreateLauncher(bundleMode: false);

        Assert.Equal(scale, Backdrop.LocalScale.X, 4);
        Assert.Equal(scale, Splash.LocalScale.Y, 4);
        Assert.Equal(1f, Bar.SceneObject.LocalScale.X);
    }

    [Fact]
    public void Set_progress_hides_the_loading_screen_only_at_exactly_one()
    {
        CreateLauncher(bundleMode: false);
        var canvas = SceneObject.FindInScene("GameStart/Canvas")!.GetComponent<Canvas>()!;

        // A value just below one must leave the canvas on, so progress that is merely close to the
        // end does not uncover the game early.
        Launcher.SetProgress(0.999f);
        Assert.True(canvas.Enabled);
        Launcher.SetProgress(1f);
        Assert.False(canvas.Enabled);

        var ran = false;
        // Added after the progress has reached one, the step must run at once, within the call, as
        // no frame is stepped before the check. The flag turns true only if the bar is already
        // full at that moment.
        Launcher.AddEndStep(() => ran = Bar.value == 1f);
        Assert.True(ran);
    }
}
