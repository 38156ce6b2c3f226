using System.Text;
using Engine;

namespace Launcher.Tests.Startup;

/// <summary>How an update's install ends: a record that cannot be saved, and a release that takes players back.</summary>
public sealed class UpdateInstallTests(UpdateServer server) : UpdateServerTestBase(server), IClassFixture<UpdateServer>
{
    private static string Installed(string relative) => AppConst.PersistentDataPath + relative;

    private static string SavedRecord() => Encoding.UTF8.GetString(File.ReadAllBytes(Installed("version.txt"))[3..]);

    [Fact]
    public void A_full_disk_while_saving_the_record_shows_the_update_box_and_retry_finishes_the_install()
    {
        // The record is written aside first; pointing that file at /dev/full makes the write fail as on a full disk.
        Assert.True(File.Exists("/dev/full"), "this test needs Linux's /dev/full");
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        File.CreateSymbolicLink(Installed("version.txt.tmp"), "/dev/full");

        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        // Retry cannot help until space is freed, so the box says the storage is full (the sample's table has no text of its own for it).
        Assert.Equal("存储空间不足，请清理空间后重试 / The device storage is full: free some space, then retry.", MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.StartsWith("The update could not be installed", StringComparison.Ordinal) && m.Contains("space", StringComparison.OrdinalIgnoreCase));
        Assert.False(File.Exists(Installed("version.txt")));
        Assert.False(Launched);

        File.Delete(Installed("version.txt.tmp"));
        SceneObject.FindInScene("GameStart/Canvas/Msg/buttom/op/btnLeft")!.GetComponent<Button>()!.OnPointerClick();
        FramesWhileWaiting(() => Launched);

        Assert.Equal($$"""{"version":"1.0.1","resUrl":"{{Server.Url}}"}""", SavedRecord());
        Assert.False(File.Exists(Installed("update.journal")));
        Assert.False(Directory.Exists(Installed("downLoad")));
        Assert.Equal(UpdateServer.ChangedText, LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
    }

    [Fact]
    public void Older_content_under_a_newer_version_removes_the_installed_files_and_plays_the_shipped_ones()
    {
        // Installed: release 1.0.1 with its changed language bundle. Published: the shipped content as 1.0.2.
        Directory.CreateDirectory(Installed("lzma"));
        File.Copy(Path.Combine(Server.AndroidDir, "lzma", "lan.pakres"), Installed("lzma/lan.pakres"));
        File.Copy(Path.Combine(Server.AndroidDir, "files.pakres"), Installed("files.pakres"));
        File.WriteAllText(Installed("version.txt"), $$"""{"version":"1.0.1","resUrl":"{{Server.Url}}"}""", new UTF8Encoding(true));
        var served = Path.Combine(Server.AndroidDir, "files.pakres");
        File.Move(served, served + ".away");
        File.Copy(Path.Combine(Release.Result.AppStreamingDir, "files.pakres"), served);
        Server.ServeVersion($$"""{"version":"1.0.2","resUrl":"{{Server.Url}}"}""");
        try
        {
            CreateLauncher(bundleMode: true, isUpdate: true);
            FramesWhileWaiting(() => Launched);
        }
        finally
        {
            File.Move(served + ".away", served, overwrite: true);
        }

        Assert.False(File.Exists(Installed("lzma/lan.pakres")));
        Assert.Equal($$"""{"version":"1.0.2","resUrl":"{{Server.Url}}"}""", SavedRecord());
        Assert.NotEqual(UpdateServer.ChangedText, LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
        Assert.DoesNotContain(Server.RequestLog(), l => l.Contains("lan.pakres", StringComparison.Ordinal));
    }
}
