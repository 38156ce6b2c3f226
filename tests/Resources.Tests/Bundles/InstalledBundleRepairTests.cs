/*
 * Runs a single loader, without the bundle manager, on a file it cannot read and checks what the
 * repair step does afterwards. Each case first places the bundle and, where it needs one, a
 * manifest; then the loader's task runs on a host component for two frames. The outcome shows in
 * the files left on disk, the pending flag, the reported paths and the log.
 */
using Engine;
using ResMgr;
using Resources.Tests.Support;
using ResUpdate;

namespace Resources.Tests.Bundles;

/// <summary>Which failed loads remove a bundle: only a downloaded copy whose bytes its installed manifest does not vouch for.</summary>
public sealed class InstalledBundleRepairTests : ResourcesTestBase
{
    private const string BundlePath = "lzma/lan.pakres";

    /// <summary>
    /// A fixed pattern (0, 37, 74 and so on), so the checksum is the same in every run.
    /// </summary>
    private static readonly byte[] Unreadable = [.. Enumerable.Range(0, 600).Select(i => (byte)(i * 37 % 251))];

    private readonly TaskHost _host;

    public InstalledBundleRepairTests() => _host = new SceneObject("host").AddComponent<TaskHost>();

    private void WriteInstalledManifest(string crc, string name = BundlePath)
    {
        var manifest = new ResourceFiles { Name = "game", version = "1.0.1" };
        // The size equals the length of the unreadable data, so in the mismatching case only the
        // checksum tells the two apart.
        manifest.files.Add(new ResourceFile(name, crc) { size = 600 });
        var writer = new AssetBundleWriter();
        writer.AddDataAsset(manifest);
        writer.Write(PersistentDir + AppConst.FILES);
    }

    [Theory]
    [InlineData("installed, other bytes than its manifest says", true)]
    [InlineData("installed, its manifest unreadable", true)]
    [InlineData("installed, the very bytes its manifest says", false)]
    [InlineData("installed, not in its manifest", false)]
    [InlineData("installed, no manifest", false)]
    [InlineData("shipped", false)]
    public void An_unreadable_bundle_is_removed_and_reported_only_when_it_is_a_downloaded_copy_its_manifest_disowns(string copy, bool removed)
    {
        var directory = copy == "shipped" ? StreamDir : PersistentDir;
        Directory.CreateDirectory(directory + "lzma");
        File.WriteAllBytes(directory + BundlePath, Unreadable);
        // The case with no manifest has no branch, so nothing is written for it.
        switch (copy)
        {
            case "installed, other bytes than its manifest says":
                WriteInstalledManifest("12345");
                break;
            case "installed, its manifest unreadable":
                File.WriteAllBytes(PersistentDir + AppConst.FILES, Unreadable);
                break;
            case "installed, the very bytes its manifest says":
            case "shipped":
                // Computed from the bytes just written, so manifest and file agree.
                WriteInstalledManifest(TestFiles.Crc32Text(Unreadable));
                break;
            case "installed, not in its manifest":
                WriteInstalledManifest("12345", "lzma/other.pakres");
                break;
        }

        var reported = new List<DamagedBundle>();
        InstalledBundleRepair.Instance.BundleDamaged += reported.Add;
        // Added after the recording handler. Its exception must neither stop the loader from
        // answering nor undo the removal; it only ends up in the log.
        InstalledBundleRepair.Instance.BundleDamaged += _ => throw new InvalidOperationException("a game handler that throws");
        var loader = new AssetBundleLoader();
        loader.Init(BundlePath, directory + BundlePath);
        var answered = 0;
        loader.AddListener(_ => answered++);
        _host.StartTask(loader.LoadAssetBundleAsyn(""));
        Step(2);

        Assert.Equal(ABLoaderState.Failed, loader.AbLoaderState);
        Assert.Equal(1, answered);
        Assert.Equal(!removed, File.Exists(directory + BundlePath));
        Assert.Equal(removed, InstalledBundleRepair.IsPending);
        Assert.Equal(removed ? [BundlePath] : [], reported.Select(r => r.Path));
        // An unreadable manifest is deleted along with the bundle, while a readable one stays even
        // when the bundle is removed.
        Assert.Equal(copy is not ("installed, no manifest" or "installed, its manifest unreadable"), File.Exists(PersistentDir + AppConst.FILES));
        if (removed)
        {
            // The record holds one path, ended by a line feed.
            Assert.Equal(BundlePath + "\n", File.ReadAllText(InstalledBundleRepair.FilePath));
            Assert.Contains(LogCapture.Messages(LogType.Error), m => m.StartsWith("A handler of BundleDamaged threw", StringComparison.Ordinal));
        }
    }
}
