/*
 * Lays out on disk the state a resource update starts from: a new, a shipped and an installed
 * manifest over the same 100,000 names, plus empty files for the entries that count as installed.
 * Create builds it all under a fresh temporary root, Use points the process-wide AppPaths at that
 * root, and Dispose deletes it. An entry's index modulo 10 decides its group, by which of the two
 * older manifests repeats its new CRC.
 */
using System.IO.Compression;
using Engine;
using ResUpdate;

namespace Bench;

/// <summary>
/// The persistent and shipped resource folders of an update with <see cref="Count"/> manifest entries:
/// 60 % unchanged against the shipped copy, 20 % already installed (their files present), 20 % to download.
/// </summary>
public sealed class ManifestFolders : IDisposable
{
    public const int Count = 100_000;

    private ManifestFolders(string root)
    {
        Root = root;
        // The trailing slash is needed because names are appended by plain concatenation.
        Persistent = Path.Combine(root, "persistent", "Android") + "/";
        Stream = Path.Combine(root, "streaming", "Android") + "/";
    }

    public string Root { get; }

    public string Persistent { get; }

    public string Stream { get; }

    public string NewManifest => Persistent + "downLoad/" + AppConst.FILES;

    public string ShippedManifest => Stream + AppConst.FILES;

    public string InstalledManifest => Persistent + AppConst.FILES;

    private string[] Manifests => [NewManifest, ShippedManifest, InstalledManifest];

    /// <summary>The three manifest files' lengths, and their entries' lengths once inflated.</summary>
    public (long Files, long Inflated) ManifestBytes()
    {
        long inflated = 0;
        foreach (var path in Manifests)
        {
            using var zip = ZipFile.OpenRead(path);
            // Entry lengths come from the ZIP's directory, so nothing is inflated to count them.
            inflated += zip.Entries.Sum(e => e.Length);
        }

        return (Manifests.Sum(p => new FileInfo(p).Length), inflated);
    }

    public static ManifestFolders Create()
    {
        var folders = new ManifestFolders(BenchFolders.Create("update-list"));
        var fresh = new List<ResourceFile>(Count);
        var shipped = new List<ResourceFile>(Count);
        var installed = new List<ResourceFile>(Count);
        for (var i = 0; i < Count; i++)
        {
            var name = $"res/g{i / 1000}/bundle{i}.pakres";
            // The product is a long cut to its low 32 bits, which gives each index its own CRC:
            // index 2 gives 5308871522 - 4294967296 = 1013904226.
            var crc = ((uint)(i * 2654435761u)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            fresh.Add(new ResourceFile(name, crc) { id = (uint)i, size = 4096 + i });
            shipped.Add(new ResourceFile(name, i % 10 < 6 ? crc : "1") { id = (uint)i, size = 4096 });
            // Index 5 repeats its CRC in the shipped manifest, 16 in the installed one, and 28 in
            // neither, which leaves it to download.
            var isInstalled = i % 10 is 6 or 7;
            installed.Add(new ResourceFile(name, isInstalled ? crc : "2") { id = (uint)i, size = 4096 });
            if (isInstalled)
            {
                var path = folders.Persistent + name;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, []);
            }
        }

        Write(folders.NewManifest, fresh);
        Write(folders.ShippedManifest, shipped);
        Write(folders.InstalledManifest, installed);
        return folders;
    }

    /// <summary>Points the framework's directories here.</summary>
    public void Use()
    {
        AppPaths.PersistentDataPath = Path.Combine(Root, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(Root, "streaming");
    }

    public void Dispose() => BenchFolders.Delete(Root);

    private static void Write(string path, List<ResourceFile> files)
    {
        var writer = new AssetBundleWriter();
        writer.AddDataAsset(new ResourceFiles { Name = "game", files = files, version = "1.0.1" });
        writer.Write(path);
    }
}
