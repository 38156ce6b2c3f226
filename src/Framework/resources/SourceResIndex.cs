/*
 * Walks a resource folder once and groups its recognised files by relative directory, then by
 * extension, into the configuration that SourceResLoader.Init keeps for its name lookups.
 */
using Engine;

namespace ResMgr;

/// <summary>Builds the editor configuration of a managed resources folder from the files it holds.</summary>
public static class SourceResIndex
{
    public static EditorResConfig Build(string root)
    {
        var directories = new SortedDictionary<string, SortedDictionary<string, List<ResPathInfo>>>(StringComparer.Ordinal);
        // Enumeration order is up to the file system, so the sort keeps the lists in a repeatable
        // order. Only the file's own name is tested for a leading dot; files inside a dot-folder
        // still pass.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(file => !Path.GetFileName(file).StartsWith('.') && AssetSources.KindOf(file) != null)
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // With root "/r", "/r/ui/main/a.ext" gives "ui/main" and "/r/a.ext" gives ".";
            // SourceResLoader.Read joins this to the root again, adding the dot before the
            // extension itself.
            var directory = Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace('\\', '/');
            var extension = Path.GetExtension(file).TrimStart('.');
            if (!directories.TryGetValue(directory, out var groups))
            {
                groups = new SortedDictionary<string, List<ResPathInfo>>(StringComparer.Ordinal);
                directories.Add(directory, groups);
            }

            if (!groups.TryGetValue(extension, out var resources))
            {
                resources = [];
                groups.Add(extension, resources);
            }

            resources.Add(new ResPathInfo(AssetSources.ResourceName(file), extension, directory, null));
        }

        var config = new EditorResConfig();
        config.Init(directories.ToDictionary(
            d => d.Key,
            d => d.Value.ToDictionary(g => g.Key, g => g.Value)));
        config.RebuildAfterRead();
        return config;
    }
}
