using Tests.Shared;
using System.Text.Json.Nodes;
using Engine;

namespace Launcher.Tests.Startup;

/// <summary>
/// Runs the sample's launcher scene against the sample's release (bundle mode) or its sources (without
/// bundles), with a recording Android activity, its own folders, and every process-wide service fresh.
/// </summary>
public abstract class StartupTestBase : LauncherTestBase
{
    protected StartupTestBase()
    {
        BackgroundReads.RunInline = true;
        Release = SampleRelease.Instance;
        SampleSources.CopyTree(Release.Result.AppStreamingDir, Path.Combine(AppPaths.StreamingAssetsPath, "Android"));
        File.Copy(Release.LoginPicture, Path.Combine(AppPaths.StreamingAssetsPath, "login.jpg"));
        SampleSources.CopyTree(Release.Result.AppBuiltinDir, BuiltinDir);
        SampleSources.CopyTree(Path.Combine(SampleSources.SampleDir, "BuiltinResources"), BuiltinDir);
        SourceRoot = Path.Combine(TempDir, "sources");
        SampleSources.CopyTree(Release.Sources, SourceRoot);
        ResMgr.SourceResLoader.SourceRoot = SourceRoot;
        JavaBridge.RegisterActivity(Activity);
    }

    protected SampleRelease Release { get; }

    protected RecordingActivity Activity { get; } = new();

    /// <summary>A private copy of the sample's sources, which a test may damage.</summary>
    protected string SourceRoot { get; }

    protected List<float> Progress { get; } = [];

    protected GameSettings Launcher { get; private set; } = null!;

    protected Slider Bar => SceneObject.FindInScene("GameStart/Canvas/Slider")!.GetComponent<Slider>()!;

    protected Text Status => SceneObject.FindInScene("GameStart/Canvas/Slider/Image/LoadingText")!.GetComponent<Text>()!;

    protected SceneObject Backdrop => SceneObject.FindInScene("GameStart/Canvas/BG")!;

    protected SceneObject Splash => SceneObject.FindInScene("GameStart/Canvas/Splash")!;

    protected SceneObject MessageBox => SceneObject.FindInScene("GameStart/Canvas/Msg")!;

    protected string MessageText => SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/content")!.GetComponent<Text>()!.text;

    /// <summary>The game code module logs this first thing in its entry.</summary>
    protected bool Launched => LogCapture.Entries.Any(e => e.Message == "<color=#eeeeee>App.Launch</color>");

    /// <summary>Builds the launcher scene with the given launch settings; the engine starts it on the first frame.</summary>
    protected GameSettings CreateLauncher(bool bundleMode, bool isSDK = false, int channelType = 0, bool isUpdate = false, Action<JsonObject>? editScene = null)
    {
        var scene = JsonNode.Parse(Release.StartScene)!.AsObject();
        var root = scene["objects"]![0]!.AsObject();
        var settings = root["components"]![0]!["fields"]!["settingInfo"]!.AsObject();
        settings["bundleMode"] = bundleMode;
        settings["isSDK"] = isSDK;
        settings["channelType"] = channelType;
        settings["isUpdate"] = isUpdate;
        editScene?.Invoke(scene);
        SceneFile.Instantiate(SceneFile.Parse(scene.ToJsonString(), "start scene"), parent: null);
        Launcher = Scene.FindFirstObjectOfType<GameSettings>()!;
        Bar.onValueChanged += Progress.Add;
        return Launcher;
    }

    /// <summary>Steps frames until the condition holds; fails after the given number of frames.</summary>
    protected static void FramesUntil(Func<bool> condition, int maxFrames = 200)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            FrameLoop.Step(0.1f);
        }

        Assert.True(condition(), $"still not there after {maxFrames} frames");
    }

    /// <summary>Downloads run on their own threads: keep stepping frames until the condition holds; 60 s bound a stuck run only.</summary>
    protected static void FramesWhileWaiting(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            FrameLoop.Step(0.1f);
            Thread.Sleep(2);
        }

        Assert.True(condition(), "the update did not get there within 60 s");
    }

    protected static JsonObject SceneObjectNode(JsonObject scene, params string[] path)
    {
        var node = scene["objects"]![0]!.AsObject();
        foreach (var name in path)
        {
            node = node["children"]!.AsArray().Single(c => (string)c!["name"]! == name)!.AsObject();
        }

        return node;
    }
}
