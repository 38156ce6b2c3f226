using System.Runtime.Loader;
using Engine;
using Pack.Build;

namespace Launcher.Tests.Startup;

/// <summary>Bad releases and bad records on a real server: nothing of them is installed, and once the server is fixed the box's retry gets there.</summary>
public sealed class UpdateRecoveryTests : StartupTestBase, IClassFixture<UpdateServer>
{
    private readonly UpdateServer _server;

    public UpdateRecoveryTests(UpdateServer server)
    {
        _server = server;
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);
        lock (server.Requests)
        {
            server.Requests.Clear();
        }

        server.ServeVersion(GoodRecord);
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.0","resUrl":"{{server.Url}}"}""");
        BackgroundReads.RunInline = false;
    }

    private string GoodRecord => $$"""{"version":"1.0.1","resUrl":"{{_server.Url}}"}""";

    private static void FramesWhileWaiting(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            FrameLoop.Step(0.1f);
            Thread.Sleep(2);
        }

        Assert.True(condition(), "the update did not get there within 20 s");
    }

    private static void Retry() => SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft")!.GetComponent<Button>()!.OnPointerClick();

    private static string Text(string key) => LanguageManager.Instance.GetText(key, 0)!;

    private bool ManifestRequested() => _server.RequestLog().Any(l => l.Contains("files.pakres", StringComparison.Ordinal));

    [Theory]
    [InlineData("""<html><body>502 Bad Gateway</body></html>""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL",""")]
    [InlineData("""["1.0.1","URL"]""")]
    [InlineData("""{"version":"1.0.99999999999","resUrl":"URL"}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","x":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}""")]
    [InlineData("""{"resUrl":"URL"}""")]
    [InlineData("""{"version":1.1,"resUrl":"URL"}""")]
    [InlineData("""{"version":"1.0.x","resUrl":"URL"}""")]
    [InlineData("""{"version":"1.0.1"}""")]
    [InlineData("""{"version":"1.0.1","resUrl":null}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"ftp://somewhere/"}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,null,8,10]]}]}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,"x",8,10]]}]}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,-1,8,1e40]]}]}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":[{"desc":"d","url":"u","process":[[0,-1,8,99999999999]]}]}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","forceUpdateVersion":{"desc":"d"}}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","process":12}""")]
    [InlineData("""{"version":"1.0.1","resUrl":"URL","process":"1001_2_x"}""")]
    public void A_server_record_the_launcher_cannot_use_is_the_version_box_is_never_saved_and_retry_goes_on_once_fixed(string record)
    {
        _server.ServeVersion(record.Replace("URL", _server.Url, StringComparison.Ordinal));
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.StartsWith("The server version record cannot be used", StringComparison.Ordinal));
        Assert.False(ManifestRequested());
        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));

        _server.ServeVersion(GoodRecord);
        Retry();
        FramesWhileWaiting(() => Launched);
        Assert.True(File.Exists(AppConst.PersistentDataPath + "version.txt"));
    }

    [Fact]
    public void Code_signed_by_another_key_is_never_installed_and_the_fixed_release_under_the_same_version_is_fetched()
    {
        var otherRoot = Path.Combine(TempDir, "other-key");
        Directory.CreateDirectory(otherRoot);
        var otherKey = Path.Combine(otherRoot, "key.pem");
        File.WriteAllText(otherKey, GameCodeSignature.CreatePrivateKeyPem());
        var forged = new ReleaseBuilder(new ReleaseOptions(Path.Combine(_server.Root, "src"), global::Tests.Shared.SampleSources.RulesFile, "1.0.1", _server.Url, Path.Combine(otherRoot, "release"), otherKey)).Build();
        var forgedAndroid = forged.ServerDir;
        var replaced = new[] { "files.pakres", "lzma/code.pakres" };
        var good = replaced.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_server.AndroidDir, f)));
        try
        {
            foreach (var file in replaced)
            {
                File.Copy(Path.Combine(forgedAndroid, file), Path.Combine(_server.AndroidDir, file), overwrite: true);
            }

            CreateLauncher(bundleMode: true, isUpdate: true);
            FramesWhileWaiting(() => MessageBox.ActiveSelf);
        }
        finally
        {
            foreach (var (file, bytes) in good)
            {
                File.WriteAllBytes(Path.Combine(_server.AndroidDir, file), bytes);
            }
        }

        Assert.Contains("signature", MessageText);
        Assert.False(Launched);
        Assert.False(File.Exists(AppConst.PersistentDataPath + "version.txt"));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "files.pakres"));
        Assert.False(File.Exists(AppConst.PersistentDataPath + "lzma/code.pakres"));

        Retry();
        FramesWhileWaiting(() => Launched);
        Assert.Equal(GoodRecord, File.ReadAllText(AppConst.PersistentDataPath + "version.txt"));
        Assert.Equal(UpdateServer.ChangedText, LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
    }
}
