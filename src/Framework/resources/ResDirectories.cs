/*
 * Flattens nested directory records into name tuples, builds those records from nested maps, and
 * joins a resource's parts into its source path.
 */
namespace ResMgr;

/// <summary>The walks over directory records that the runtime and editor configurations share.</summary>
internal static class ResDirectories
{
    /// <summary>Every resource name in stored order; a directory without groups yields nothing.</summary>
    public static IEnumerable<(string ResName, ResDirectoryInfo Directory, ResPathGroupInfo Group)> Walk(IEnumerable<ResDirectoryInfo> directories)
    {
        foreach (var directory in directories)
        {
            if (directory.group is null)
            {
                continue;
            }

            foreach (var group in directory.group)
            {
                foreach (var resName in group.res)
                {
                    yield return (resName, directory, group);
                }
            }
        }
    }

    /// <summary>
    /// Outer keys become directories and inner keys extensions; only each entry's res is kept, so
    /// its own directory, extension and bundle name are dropped.
    /// </summary>
    public static ResDirectoryInfo[] FromMap(Dictionary<string, Dictionary<string, List<ResPathInfo>>> directories) =>
        directories
            .Select(directory => new ResDirectoryInfo(directory.Key)
            {
                group = directory.Value
                    .Select(extension => new ResPathGroupInfo(extension.Key) { res = extension.Value.Select(p => p.res).ToArray() })
                    .ToArray(),
            })
            .ToArray();

    /// <summary>
    /// Directory "ui", res "main" and extension "png" give GameResPath + "/ui/main.png", so the
    /// extension must come without its dot.
    /// </summary>
    public static string SourcePath(ResPathInfo info) =>
        AppConst.GameResPath + "/" + info.directory + "/" + info.res + "." + info.extension;
}
