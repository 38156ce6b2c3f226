/*
 * Gives a test its own resource directories and fills them with manifests and text files. The
 * paths are worked out from AppConst at each read and not kept, so the static helpers follow
 * whatever directories are set at that time.
 */
using Engine;
using ResUpdate;
using Tests.Shared;

namespace Update.Tests.Support;

/// <summary>
/// Per-test persistent and streaming directories, with manifests written as the release builder writes
/// them: a "files.pakres" bundle holding the data asset "game".
/// </summary>
public sealed class ResourceLayout : Sandbox
{
    public ResourceLayout()
        : base("update-tests-")
    {
        Directory.CreateDirectory(AppConst.StreamPath);
    }

    public string Root => TempDir;

    public static string NewManifestPath => AppConst.PersistentDataPath + "downLoad/" + AppConst.FILES;

    public static string ShippedManifestPath => AppConst.StreamPath + AppConst.FILES;

    public static string InstalledManifestPath => AppConst.PersistentDataPath + AppConst.FILES;

    /// <summary>
    /// Ids and sizes come from the position: two entries get ids 0 and 1 and sizes 100 and 101.
    /// Without entries the manifest is still written, with an empty file list, and repeated names
    /// are kept.
    /// </summary>
    public static void WriteManifest(string path, params (string Name, string Crc)[] entries)
    {
        var manifest = new ResourceFiles { Name = "game", version = "1.0.0" };
        for (var i = 0; i < entries.Length; i++)
        {
            manifest.files.Add(new ResourceFile(entries[i].Name, entries[i].Crc) { id = (uint)i, size = 100 + i });
        }

        var writer = new AssetBundleWriter();
        writer.AddDataAsset(manifest);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.Write(path);
    }

    /// <summary>
    /// Creates the folders in between, so relative may name a file in a subfolder.
    /// </summary>
    public static void WritePersistent(string relative, string text)
    {
        var path = AppConst.PersistentDataPath + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
