/*
 * Keeps a stored array of directory records and a lookup map derived from it, which the read and
 * store hooks rebuild and GetPath searches.
 */
using Engine;

namespace ResMgr;

/// <summary>
/// The bundle-less form of the configuration: resource name to source directory and extension,
/// for reading resources straight from their source files.
/// </summary>
public class EditorResConfig : DataAsset
{
    public ResDirectoryInfo[] list = [];

    [NonSerialized]
    public Dictionary<string, ResPathInfo> resPathInfoMap = [];

    /// <summary>
    /// Fills only the array; GetPath sees the new names after the next rebuild.
    /// </summary>
    public void Init(Dictionary<string, Dictionary<string, List<ResPathInfo>>> resList) =>
        list = ResDirectories.FromMap(resList);

    public override void RebuildAfterRead() => Rebuild(reportDuplicates: false);

    public override void RebuildBeforeStore() => Rebuild(reportDuplicates: true);

    public string GetPath(string resName) =>
        resPathInfoMap.TryGetValue(resName, out var info) ? ResDirectories.SourcePath(info) : "";

    private void Rebuild(bool reportDuplicates)
    {
        resPathInfoMap = [];
        foreach (var (resName, directory, group) in ResDirectories.Walk(list))
        {
            // Before a store the first of two equal names wins and the second is logged; after a
            // read the last silently overwrites.
            if (reportDuplicates && resPathInfoMap.ContainsKey(resName))
            {
                Log.Error("已经有了" + resName);
                continue;
            }

            resPathInfoMap[resName] = new ResPathInfo(resName, group.ext, directory.dir, null);
        }
    }
}
