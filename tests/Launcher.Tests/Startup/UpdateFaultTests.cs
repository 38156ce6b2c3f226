using System.Runtime.Loader;
using Engine;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>
/// The newer sample release served by a server that stalls, on a fake network clock: a version check or a
/// download that hears nothing for ten seconds ends in the message box, and its buttons finish the update
/// once the server answers again.
/// </summary>
public sealed class UpdateFaultTests : StartupTestBase, IClassFixture<UpdateServer>, IAsyncLifetime
{
    private const string VersionPath = "Android/version.txt";
    private const string BundlePath = "Android/lzma/lan.pakres";
    private readonly WatchedClock _clock = new();
    private readonly FaultServer _server;
    private readonly UpdateServer _release;

    public UpdateFaultTests(UpdateServer release)
    {
        _release = release;
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);
        _server = FaultServer.Start(Path.GetDirectoryName(release.AndroidDir)!);
        release.ServeVersion($$"""{"version":"1.0.1","resUrl":"{{_server.Url}}"}""");
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.0","resUrl":"{{_server.Url}}"}""");
        NetworkClock.Provider = _clock;
        BackgroundReads.RunInline = false;
    }

    private static string Text(string key) => LanguageManager.Instance.GetText(key, 0)!;

    private static Button Button(string name) => SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/" + name)!.GetComponent<Button>()!;

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        _server.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Frames go on while the server and the downloads work in real time; bounded.</summary>
    private static void FramesWhileWaiting(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            FrameLoop.Step(0.1f);
            Thread.Sleep(1);
        }

        Assert.True(condition(), $"{what}: not within 20 s");
    }

    // Moves the network clock across the ten-second limit, checking that a millisecond less changes nothing.
    private void CrossTheLimit()
    {
        _clock.Advance(TimeSpan.FromMilliseconds(9_999));
        Frames(3);
        Assert.False(MessageBox.ActiveSelf);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        FramesWhileWaiting(() => MessageBox.ActiveSelf, "the message box");
    }

    // The request's overall limit is armed once; its idle limit when it is sent, and again when the headers and when the ten bytes arrive.
    [Theory]
    [InlineData("before the headers", 2, "btnLeft")]
    [InlineData("inside the body", 4, "btnRight")]
    public void A_version_record_that_never_comes_ends_in_the_version_box_whose_buttons_update_once_it_comes(string where, int armings, string button)
    {
        _server.Inject(VersionPath, where == "before the headers" ? Fault.StallBeforeHeaders : Fault.StallMidBody(10));
        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => _server.StallsBegun == 1 && _clock.Armings >= armings && _clock.Armed == 2, "the stalled version request");
        Assert.Equal(Text("UI_UPDATE_TIP2"), Status.text);

        CrossTheLimit();

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("url::" + _server.Url + VersionPath + " HttpGet Error:    Request timeout", StringComparison.Ordinal));
        Assert.Empty(_server.RequestsFor("Android/files.pakres"));

        _server.Heal(VersionPath);
        Button(button).OnPointerClick();
        FramesWhileWaiting(() => Launched, "the launch");

        Assert.True(File.Exists(AppConst.PersistentDataPath + "lzma/lan.pakres"));
        Assert.Contains("1.0.1", File.ReadAllText(AppConst.PersistentDataPath + "version.txt"));
    }

    [Fact]
    public void A_bundle_download_that_stalls_ends_in_the_update_box_and_retry_resumes_it_where_it_stopped()
    {
        _server.Inject(BundlePath, Fault.StallMidBody(100));
        CreateLauncher(bundleMode: true, isUpdate: true);

        // The bundle is the release's only changed file: once the bar shows its first 100 bytes, its next read is the one waiting.
        var size = new FileInfo(Path.Combine(_release.AndroidDir, "lzma", "lan.pakres")).Length;
        FramesWhileWaiting(() => Bar.value == 100f / size && _clock.Armed == 1, "the stalled bundle");

        CrossTheLimit();

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT10"), MessageText);
        Assert.Single(LogCapture.Messages(LogType.Error), m => m.Contains($"Download of lzma/lan.pakres from {_server.Url}{BundlePath} failed: read timeout", StringComparison.Ordinal));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "lzma/lan.pakres"));

        _server.Heal(BundlePath);
        Button("btnLeft").OnPointerClick();
        FramesWhileWaiting(() => Launched, "the launch");

        Assert.Equal("bytes=100-", _server.RequestsFor(BundlePath).Last().Header("Range"));
        Assert.True(File.Exists(AppConst.PersistentDataPath + "lzma/lan.pakres"));
        Assert.Contains("1.0.1", File.ReadAllText(AppConst.PersistentDataPath + "version.txt"));
    }
}
