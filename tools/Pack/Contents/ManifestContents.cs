using System.Globalization;
using System.IO.Compression;
using Engine;
using Pack.Releases;

namespace Pack.Contents;

/// <summary>The entries of a manifest bundle, in stored order: the list every device compares its files with.</summary>
public static class ManifestContents
{
    public static readonly string[] Headers = ["id", "file", "crc", "size"];

    public static bool IsManifest(string path)
    {
        using var archive = ZipFile.OpenRead(path);
        return ReleaseManifest.IsManifest(AssetBundleIndex.Read(archive));
    }

    public static IReadOnlyList<string[]> List(string path) =>
        ReleaseManifest.Read(path).files
            .Select(f => new[] { f.id.ToString(CultureInfo.InvariantCulture), f.fileName, f.crc, f.size.ToString(CultureInfo.InvariantCulture) })
            .ToList();
}
