using System.Runtime.Loader;
using Engine;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>A device whose disk fills up during the update's downloads: the box tells the player to free space, and retry then finishes.</summary>
public sealed class FullDiskTests : StartupTestBase, IClassFixture<UpdateServer>, IAsyncLifetime
{
    private const string BundlePath = "Android/lzma/lan.pakres";
    private const string DiskFullText = "存储空间不足，请清理空间后重试 / The device storage is full: free some space, then retry.";
    private readonly FaultServer _server;
    private SmallDisk? _disk;

    public FullDiskTests(UpdateServer release)
    {
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);
        _server = FaultServer.Start(Path.GetDirectoryName(release.AndroidDir)!);
        release.ServeVersion($$"""{"version":"1.0.1","resUrl":"{{_server.Url}}"}""");
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.0","resUrl":"{{_server.Url}}"}""");
        BackgroundReads.RunInline = false;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    // Before the base class removes its folders: the disk is mounted inside them.
    public Task DisposeAsync()
    {
        _server.Dispose();
        _disk?.Dispose();
        return Task.CompletedTask;
    }

    [SmallDiskFact]
    public void A_disk_that_fills_up_during_the_downloads_ends_in_a_box_that_says_so_and_retry_finishes_once_there_is_room()
    {
        _disk = SmallDisk.Mount(Path.Combine(TempDir, "small"), "1m");
        AppPaths.PersistentDataPath = Path.Combine(_disk.Path, "data");
        _server.Inject(BundlePath, Fault.StallBeforeHeaders);
        CreateLauncher(bundleMode: true, isUpdate: true);

        // The manifest is in; the changed bundle waits for its answer while the disk fills to the last page.
        FramesWhileWaiting(() => _server.StallsBegun == 1);
        var filler = _disk.Fill();
        _server.Resume();
        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        Assert.Equal(DiskFullText, MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("more bytes in", StringComparison.Ordinal) && m.Contains("than the device has free", StringComparison.Ordinal));
        Assert.False(Launched);

        File.Delete(filler);
        _server.Heal(BundlePath);
        SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft")!.GetComponent<Button>()!.OnPointerClick();
        FramesWhileWaiting(() => Launched);
        Assert.Contains("1.0.1", File.ReadAllText(AppConst.PersistentDataPath + "version.txt"));
    }
}
