using System.Buffers.Binary;
using System.Text;
using Engine;
using ResMgr;

namespace Launcher.Tests.Startup;

/// <summary>What the device holds after its files change under it or under the server: damage on the device, a release it already has.</summary>
public sealed class DeviceRepairTests(UpdateServer server) : UpdateServerTestBase(server), IClassFixture<UpdateServer>
{
    private static string Installed(string relative) => AppConst.PersistentDataPath + relative;

    private static string SavedRecord() => Encoding.UTF8.GetString(File.ReadAllBytes(Installed("version.txt"))[3..]);

    /// <summary>The files the server was asked for (GET of a path below Android/), in order.</summary>
    private string[] FetchedFiles() =>
        [.. Server.RequestLog().Where(l => l.StartsWith("GET /Android/", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]["/Android/".Length..])];

    /// <summary>The player closes the game and starts it again on the same device: the engine starts afresh, the folders stay.</summary>
    private void StartAgain()
    {
        ReleaseConfirmation.RecordCleanEnd();
        var (persistent, streaming, builtin) = (AppPaths.PersistentDataPath, AppPaths.StreamingAssetsPath, BuiltinResources.Directory);
        EngineRuntime.Reset();
        (AppPaths.PersistentDataPath, AppPaths.StreamingAssetsPath, BuiltinResources.Directory) = (persistent, streaming, builtin);
        ResMgr.SourceResLoader.SourceRoot = SourceRoot;
        JavaBridge.RegisterActivity(Activity);
        lock (Server.Requests)
        {
            Server.Requests.Clear();
        }

        LogCapture.Clear();
        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => Launched);
    }

    /// <summary>Loads a resource the way the game does and steps frames until the answer arrives.</summary>
    private static TextAsset? LoadText(string name)
    {
        var answered = false;
        TextAsset? text = null;
        ResourcesManager.Instance.LoadAsset<TextAsset>(name, asset => (answered, text) = (true, asset));
        FramesWhileWaiting(() => answered);
        return text;
    }

    [Theory]
    [InlineData("an entry's bytes flipped")]
    [InlineData("the directory's bytes flipped")]
    [InlineData("cut short")]
    public void A_bundle_damaged_after_its_install_is_removed_when_a_load_finds_it_and_the_next_start_downloads_exactly_it(string damage)
    {
        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => Launched);
        var bundle = Installed("lzma/lan.pakres");
        var good = File.ReadAllBytes(bundle);
        var reported = new List<DamagedBundle>();
        InstalledBundleRepair.Instance.BundleDamaged += reported.Add;

        // The game drops everything (a scene change), the file goes bad on the device, then the game loads from it again.
        ResourcesManager.Instance.UnLoadAll();
        File.WriteAllBytes(bundle, Damaged(good, damage));
        Assert.Null(LoadText("Language"));

        var removed = Assert.Single(reported);
        Assert.Equal("lzma/lan.pakres", removed.Path);
        Assert.Contains("CRC-32", removed.Problem);
        Assert.False(File.Exists(bundle));
        Assert.True(File.Exists(Installed("repair.pending")));
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.StartsWith("The installed bundle lzma/lan.pakres is damaged", StringComparison.Ordinal));

        // Damage on the device is no fault of the release: it is not rolled back.
        Assert.DoesNotContain(LogCapture.Messages(LogType.Error), m => m.Contains("failed to start", StringComparison.Ordinal));

        StartAgain();

        Assert.Equal(["version.txt", "release.txt", "release-files.txt", "files.pakres", "lzma/lan.pakres"], FetchedFiles().Where(f => f != "patches.json"));
        Assert.Equal(good, File.ReadAllBytes(bundle));
        Assert.Equal(UpdateServer.ChangedText, LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
        Assert.Equal(UpdateServer.ChangedText, LoadText("Language")!.Text.Split("\r\n")[1].Split('\t')[0]);
        Assert.False(File.Exists(Installed("repair.pending")));
        Assert.False(MessageBox.ActiveSelf);
        Assert.Equal("1.0.1", VersionManager.Instance.GetVersionInfo("version"));

        // Repaired: the start after that compares versions only.
        StartAgain();
        Assert.Equal(["version.txt", "release.txt"], FetchedFiles());
    }

    [Fact]
    public void A_bundle_that_still_matches_its_manifest_is_kept_when_a_load_from_it_fails()
    {
        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => Launched);
        var reported = new List<DamagedBundle>();
        InstalledBundleRepair.Instance.BundleDamaged += reported.Add;

        // The installed bundle is intact, but the asset is asked for as a kind it is not: a failed load, no damage.
        var answered = false;
        ResourcesManager.Instance.LoadAsset<Sprite>("Language", _ => answered = true);
        FramesWhileWaiting(() => answered);

        Assert.Empty(reported);
        Assert.True(File.Exists(Installed("lzma/lan.pakres")));
        Assert.False(File.Exists(Installed("repair.pending")));
    }

    [Fact]
    public void A_release_whose_files_the_device_already_holds_saves_its_record_so_the_device_learns_its_keys_and_stops_asking()
    {
        // Published: the shipped content again, as 1.0.2, with a banner rule the device has not seen.
        var served = Path.Combine(Server.AndroidDir, "files.pakres");
        File.Move(served, served + ".away");
        File.Copy(Path.Combine(Release.Result.AppStreamingDir, "files.pakres"), served);
        var record = $$"""{"version":"1.0.2","resUrl":"{{Server.Url}}","process":"0_0_7"}""";
        Server.ServeVersion(record);
        try
        {
            CreateLauncher(bundleMode: true, isUpdate: true);
            FramesWhileWaiting(() => Launched);
            Assert.Equal(["version.txt", "release.txt", "release-files.txt", "files.pakres"], FetchedFiles().Where(f => f != "patches.json"));
            Assert.Equal(record, SavedRecord());
            Assert.Equal(7, AppConst.bannerType);
            Assert.False(File.Exists(Installed("update.journal")));
            Assert.False(Directory.Exists(Installed("downLoad")));

            StartAgain();
        }
        finally
        {
            File.Move(served + ".away", served, overwrite: true);
        }

        Assert.Equal(["version.txt", "release.txt"], FetchedFiles());
        Assert.Contains(LogCapture.Messages(LogType.Warning), m => m.Contains("版本号一致，无需更新 version:1.0.2", StringComparison.Ordinal));
        Assert.Equal("0_0_7", VersionManager.Instance.GetVersionInfo("process"));
    }

    /// <summary>The bundle's bytes with the damage applied; a bundle is a ZIP archive, so its directory sits at the end.</summary>
    private static byte[] Damaged(byte[] good, string damage)
    {
        var bytes = (byte[])good.Clone();
        var end = bytes.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        var directory = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
        switch (damage)
        {
            case "cut short":
                return bytes[..(bytes.Length / 2)];
            case "the directory's bytes flipped":
                for (var i = directory; i < end; i += 3)
                {
                    bytes[i] ^= 0x5A;
                }

                return bytes;
            default:
                // The largest entry (the language table), found through the directory, gets bytes in its middle flipped.
                var (offset, length) = LargestEntry(bytes, directory, end);
                for (var i = offset + length / 3; i < offset + length * 2 / 3; i += 5)
                {
                    bytes[i] ^= 0x5A;
                }

                return bytes;
        }
    }

    private static (int Offset, int Length) LargestEntry(byte[] bytes, int directory, int end)
    {
        var largest = (Offset: 0, Length: 0);
        for (var at = directory; at < end;)
        {
            var span = bytes.AsSpan(at);
            var compressed = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
            var header = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[42..]);
            var local = bytes.AsSpan(header);
            var data = header + 30 + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
            if (compressed > largest.Length)
            {
                largest = (data, compressed);
            }

            at += 46 + BinaryPrimitives.ReadUInt16LittleEndian(span[28..]) + BinaryPrimitives.ReadUInt16LittleEndian(span[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(span[32..]);
        }

        return largest;
    }
}
