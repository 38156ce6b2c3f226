using Engine;

namespace Launcher.Tests.Startup;

/// <summary>Play offline: with it on, a server that cannot be reached (after the box's first retry) or a declined mobile download starts the release the device holds; off, the box stays.</summary>
public sealed class PlayOfflineTests(UpdateServer server) : UpdateServerTestBase(server), IClassFixture<UpdateServer>
{
    private static void Click(string button) => SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/" + button)!.GetComponent<Button>()!.OnPointerClick();

    [Theory]
    [InlineData("no server", true)]
    [InlineData("no server", false)]
    [InlineData("mobile data declined", true)]
    [InlineData("mobile data declined", false)]
    public void Play_offline_starts_the_held_release_when_the_update_cannot_go_on_and_only_when_it_is_on(string situation, bool playOffline)
    {
        if (situation == "no server")
        {
            AppConst.resUrlOverride = "http://127.0.0.1:1/";
        }
        else
        {
            Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        }

        CreateLauncher(bundleMode: true, isUpdate: true, editScene: scene =>
            scene["objects"]![0]!["components"]![0]!["fields"]!["settingInfo"]!["playOffline"] = playOffline);
        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        // The first box always shows; its retry (or the decline) decides.
        Click("btnLeft");
        if (playOffline)
        {
            FramesWhileWaiting(() => Launched);
            Assert.Contains(LogCapture.Messages(LogType.Warning), m => m.StartsWith("Playing offline: ", StringComparison.Ordinal));
        }
        else
        {
            FramesWhileWaiting(() => MessageBox.ActiveSelf);
            Frames(5);
            Assert.False(Launched);
        }

        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));
    }
}
