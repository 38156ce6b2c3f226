using Engine;

namespace ResUpdate;

/// <summary>The manifest of one release: every resource file with its CRC text and size, in build order.</summary>
public class ResourceFiles : DataAsset
{
    public List<ResourceFile> files = [];
    public string version = "";
}
