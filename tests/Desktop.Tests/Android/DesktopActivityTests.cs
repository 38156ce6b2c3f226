/*
 * Tests how DesktopActivity answers the calls that SDKBridge sends to a Java activity. An activity
 * is registered by hand or through Program.Main, and its effects are then read from the calls it
 * recorded, the captured log and the scene. Frames steps the engine by hand, so an answer that
 * comes later can be checked by its frame number. The constructor prepares the shared engine state
 * and adds the GameStart object whose Receiver collects the answers.
 */
using Engine;
using Tests.Shared;

namespace Desktop.Tests.Android;

public sealed class DesktopActivityTests : IDisposable
{
    private readonly string _dir = TestFolders.Create("desktop-activity-");
    private readonly CaptureLogSink _log;
    private readonly Receiver _launcher;

    public DesktopActivityTests()
    {
        // Puts the frame count back to zero, which the frame numbers expected by the init test
        // rely on. The launcher object is added only afterwards, so it belongs to the fresh state.
        EngineRuntime.Reset();
        AppConst.isSDK = true;
        _log = new CaptureLogSink();
        _launcher = new SceneObject("GameStart").AddComponent<Receiver>();
    }

    public void Dispose()
    {
        _log.Dispose();
        EngineRuntime.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class Receiver : Component
    {
        public List<(string Message, int Frame)> Got { get; } = [];

        /// <summary>
        /// Keeps the frame beside the text, so an answer that comes a frame early or late fails the
        /// test even when its text is right.
        /// </summary>
        public void send(string msg) => Got.Add((msg, Time.FrameCount));
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.Step(0.1f);
        }
    }

    [Fact]
    public void Init_through_the_sdk_bridge_answers_the_named_object_three_frames_later_with_the_pid()
    {
        // Without a pid the answer carries 1001, as the expected message below shows.
        var activity = DesktopActivity.Register(pid: null);
        Frames(1);

        SDKBridge.Instance.Call("init", "GameStart");
        // Stops one frame short of the answer. The three frames stepped next cover the answer and
        // two more, so a repeated answer would show too.
        Frames(DesktopActivity.InitAnswerFrames - 1);
        Assert.Empty(_launcher.Got);
        Frames(3);

        Assert.Equal([("onInitSuccess|1001", 1 + DesktopActivity.InitAnswerFrames)], _launcher.Got);
        var call = Assert.Single(activity.Calls);
        Assert.Equal(("init", false, 1), (call.Method, call.IsStatic, call.Frame));
        Assert.Equal([JavaValue.Of("GameStart")], call.Args);
    }

    [Fact]
    public void The_pid_comes_from_the_command_line_and_the_start_registers_the_activity()
    {
        // Main runs in this process, so the activity it registered can still be read from
        // JavaBridge after it returns.
        var exit = Program.Main(["--headless", "--scene", DemoScene.Path, "--fixed-step", "0.02", "--quit-after", "0.2", "--data", Path.Combine(_dir, "data"), "--pid", "4242"]);

        Assert.Equal(0, exit);
        var activity = Assert.IsType<DesktopActivity>(JavaBridge.CurrentActivity);
        Assert.Equal(4242, activity.Pid);
        Assert.Equal(4242, DesktopOptions.Parse(["--pid", "4242"]).Pid);
        Assert.Contains("--pid needs a whole number", Assert.Throws<OptionsException>(() => DesktopOptions.Parse(["--pid", "many"])).Message);
    }

    [Fact]
    public void ShowUpdateApk_shows_the_url_and_version_on_screen_and_in_the_log_and_records_java_types()
    {
        var activity = DesktopActivity.Register(7);
        const string url = "https://example.com/vantix-2.0.apk";

        SDKBridge.Instance.Call("ShowUpdateApk", url, "2.0.0", true);
        SDKBridge.Instance.Call("ShowUpdateApk", url, "2.0.1", true);

        // Two calls leave a single notice, and its text carries the later version, 2.0.1.
        var notice = Assert.Single(Scene.Roots, r => r.Name == "UpdateApkNotice");
        Assert.NotNull(notice.GetComponent<Canvas>());
        var text = notice.GetComponentInChildren<Text>()!;
        Assert.Contains(url, text.text);
        Assert.Contains("2.0.1", text.text);
        Assert.NotNull(RectLayout.ScreenRectOf(text.SceneObject, new System.Numerics.Vector2(540, 960)));
        Assert.Contains(_log.Messages(LogType.Info), m => m.Contains(url) && m.Contains("2.0.0"));
        Assert.Equal(
            [JavaValue.Of(url), JavaValue.Of("2.0.0"), JavaValue.Of(true)],
            activity.Calls[0].Args);
        Assert.Equal([JavaType.String, JavaType.String, JavaType.Boolean], activity.Calls[1].Args.Select(a => a.Type));
    }

    [Fact]
    public void Unknown_methods_and_wrong_argument_types_are_java_errors_to_the_caller_and_are_still_recorded()
    {
        var activity = DesktopActivity.Register(null);

        Assert.Contains("name='login'", Assert.Throws<AndroidJavaException>(() => SDKBridge.Instance.Call("login")).Message);
        // The 3.0 is looked up as a Java int: (I)V means one int in and void out, which init does
        // not offer.
        Assert.Contains("signature='(I)V'", Assert.Throws<AndroidJavaException>(() => SDKBridge.Instance.Call("init", 3.0)).Message);
        Assert.Equal("Desktop", SDKBridge.Instance.CallRetStr("getDeviceName"));
        SDKBridge.Instance.Call("trackEvent", "paused");

        Assert.Equal(["login", "init", "getDeviceName", "trackEvent"], activity.Calls.Select(c => c.Method));
        // Runs past the answer delay to show that the refused init sends nothing to the launcher.
        Frames(5);
        Assert.Empty(_launcher.Got);
    }
}
