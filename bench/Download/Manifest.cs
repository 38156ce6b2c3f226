using Engine;
using ResUpdate;

namespace Download;

/// <summary>Reads a release's manifest the way the update does: the data asset "game" of "files.pakres".</summary>
public static class Manifest
{
    public static IReadOnlyList<ResourceFile> Read(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidDataException("manifest not readable: " + path);
        try
        {
            return bundle.LoadAsset<ResourceFiles>("game")?.files.ToList() ?? throw new InvalidDataException("no manifest in " + path);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
