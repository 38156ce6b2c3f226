using Engine;
using ResUpdate;

namespace Pack.Releases;

/// <summary>Reads the manifest bundle "files.pakres" the way the launcher does: the data asset "game", copied out, bundle unloaded.</summary>
public static class ReleaseManifest
{
    /// <summary>The manifest's entries in stored order; throws <see cref="InvalidDataException"/> when the file is not a manifest bundle.</summary>
    public static ResourceFiles Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"{path} does not exist", path);
        }

        var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidDataException($"{path} is not a bundle");
        try
        {
            var manifest = bundle.LoadAsset<ResourceFiles>(Build.ReleaseBuilder.ManifestAssetName)
                ?? throw new InvalidDataException($"{path} holds no manifest (a \"{Build.ReleaseBuilder.ManifestAssetName}\" data asset of type {nameof(ResourceFiles)})");
            return new ResourceFiles
            {
                version = manifest.version,
                files = manifest.files.Select(f => new ResourceFile(f.fileName, f.crc) { id = f.id, size = f.size }).ToList(),
            };
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Whether a bundle's index names a manifest asset.</summary>
    public static bool IsManifest(IEnumerable<AssetBundleEntry> entries) =>
        entries.Any(e => e.Name == Build.ReleaseBuilder.ManifestAssetName && e.Kind == AssetKind.Data && e.TypeName == DataAssetStore.TypeName(typeof(ResourceFiles)));
}
