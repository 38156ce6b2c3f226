/*
 * Add writes a source file at once and notes its bundle, while DependOn notes names alone.
 * BuildBundles then groups the notes by bundle, packs each group into a .pakres file and describes
 * all groups in one configuration, itself packed as lzma/resconfigs.pakres. Files added after
 * BuildBundles are therefore missing from what it wrote.
 */
using Engine;
using ResMgr;

namespace Resources.Tests.Loading;

/// <summary>
/// A managed resources folder written by a test, and the bundles and configuration bundle built
/// from it the way a release lays them out in the streaming assets directory.
/// </summary>
internal sealed class ResourceSources
{
    private readonly List<(string Bundle, string RelativePath)> _files = [];
    private readonly Dictionary<string, string[]> _dependencies = [];

    public ResourceSources(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public ResourceSources Add(string bundle, string relativePath, string content)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        _files.Add((bundle, relativePath));
        return this;
    }

    public ResourceSources DependOn(string bundle, params string[] dependencies)
    {
        // A second call for the same bundle replaces its list. Names are given without ".pakres",
        // which BuildBundles appends.
        _dependencies[bundle] = dependencies;
        return this;
    }

    /// <summary>Writes every bundle and the configuration bundle into <paramref name="bundleRoot"/>.</summary>
    public RuntimeResConfig BuildBundles(string bundleRoot, params string[] leaveOut)
    {
        // Keyed by bundle, directory and extension: UI/Materials/Shiny.mat is listed under
        // "ui/materials", "UI/Materials", "mat" with the name Shiny.
        var resInfos = new Dictionary<string, Dictionary<string, Dictionary<string, List<ResPathInfo>>>>();
        foreach (var group in _files.GroupBy(f => f.Bundle))
        {
            var writer = new AssetBundleWriter();
            var directories = new Dictionary<string, Dictionary<string, List<ResPathInfo>>>();
            foreach (var (_, relative) in group)
            {
                writer.AddSourceFile(Path.Combine(Root, relative));
                // Path.GetDirectoryName returns backslashes on Windows, and the keys must be the
                // same on each platform.
                var directory = Path.GetDirectoryName(relative)!.Replace('\\', '/');
                var extension = Path.GetExtension(relative).TrimStart('.');
                var resName = Path.GetFileNameWithoutExtension(relative);
                directories.TryAdd(directory, []);
                directories[directory].TryAdd(extension, []);
                directories[directory][extension].Add(new ResPathInfo(resName, extension, directory, group.Key));
            }

            // Done for a left-out bundle too: the configuration still names it while its file is
            // absent, which is how a test provokes a failing bundle load.
            resInfos[group.Key] = directories;
            if (!leaveOut.Contains(group.Key))
            {
                writer.Write(Path.Combine(bundleRoot, group.Key + ".pakres"));
            }
        }

        var config = new RuntimeResConfig { Name = "abList" };
        // A bundle without dependencies gets an empty array, not a missing key. Keys carry no
        // suffix but dependencies do: "ui/panels" maps to "ui/materials.pakres".
        config.Init(
            resInfos,
            resInfos.Keys.ToDictionary(b => b, b => _dependencies.GetValueOrDefault(b, []).Select(d => d + ".pakres").ToArray()));
        var configWriter = new AssetBundleWriter();
        configWriter.AddDataAsset(config);
        configWriter.Write(Path.Combine(bundleRoot, "lzma/resconfigs.pakres"));
        return config;
    }
}
