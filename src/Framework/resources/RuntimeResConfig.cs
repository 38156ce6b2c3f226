using Engine;
using ResUpdate;

namespace ResMgr;

/// <summary>
/// The table from resource names to bundle file names and from bundles to their dependencies.
/// Only <see cref="list"/> is stored; the lookup maps are rebuilt after every read.
/// </summary>
public class RuntimeResConfig : DataAsset
{
    public const string ExtName = ".pakres";

    public static readonly string[] EmptyStrArray = [];

    public AssetBundleInfo[] list = [];

    [NonSerialized]
    public Dictionary<string, ResPathInfo> resPathInfoMap = [];

    [NonSerialized]
    public Dictionary<string, AssetBundleInfo> dependences = [];

    /// <summary>
    /// Fills <see cref="list"/>. The n-th entry of <paramref name="resDepends"/> gives the dependencies
    /// (bundle file names) of the n-th bundle of <paramref name="resInfos"/>.
    /// </summary>
    public void Init(
        Dictionary<string, Dictionary<string, Dictionary<string, List<ResPathInfo>>>> resInfos,
        Dictionary<string, string[]> resDepends)
    {
        list = new AssetBundleInfo[resInfos.Count];
        var positions = new Dictionary<string, int>();
        var position = 0;
        foreach (var (bundleName, directories) in resInfos)
        {
            var bundle = new AssetBundleInfo(bundleName) { dirs = ResDirectories.FromMap(directories) };
            positions[bundleName + ExtName] = position;
            list[position] = bundle;
            position++;
        }

        var n = 0;
        foreach (var (bundleName, dependencyNames) in resDepends)
        {
            if (n >= list.Length)
            {
                throw new ArgumentException($"dependencies are given for {bundleName}, which is not one of the {list.Length} bundles");
            }

            list[n].deps = dependencyNames
                .Select(name => positions.TryGetValue(name, out var index)
                    ? index
                    : throw new KeyNotFoundException($"dependency {name} of {bundleName} is not one of the bundles"))
                .ToArray();
            n++;
        }
    }

    /// <summary>
    /// A table read from a file may be damaged; one that would send a lookup outside the bundle directory or
    /// past its own list is refused whole, naming what is wrong.
    /// </summary>
    public override void RebuildAfterRead()
    {
        if (StoredProblem() is { } problem)
        {
            throw new InvalidDataException($"The resource configuration \"{Name}\" {problem}.");
        }

        Rebuild(reportDuplicates: false);
    }

    public override void RebuildBeforeStore() => Rebuild(reportDuplicates: true);

    /// <summary>Resource name to bare bundle name; a name met twice makes this fail.</summary>
    public Dictionary<string, string> GetResABMap()
    {
        var map = new Dictionary<string, string>();
        foreach (var bundle in list)
        {
            foreach (var (resName, _, _) in ResDirectories.Walk(bundle.dirs))
            {
                map.Add(resName, bundle.ab);
            }
        }

        return map;
    }

    public string GetPath(string resName) =>
        resPathInfoMap.TryGetValue(resName, out var info) ? ResDirectories.SourcePath(info) : "";

    public string[] GetAllDependencies(string assetBundleName)
    {
        if (!dependences.TryGetValue(assetBundleName, out var bundle))
        {
            return EmptyStrArray;
        }

        var names = new string[bundle.deps.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = list[bundle.deps[i]].ab + ExtName;
        }

        return names;
    }

    public string GetABName(string resName) =>
        resPathInfoMap.TryGetValue(resName, out var info) ? info.abName + ExtName : "";

    public bool ContainABName(string resABName) => dependences.ContainsKey(resABName);

    private string? StoredProblem()
    {
        if (list is null)
        {
            return "has no bundle list";
        }

        foreach (var bundle in list)
        {
            if (bundle?.ab is not { Length: > 0 } ab || !ResourceName.IsValid(ab + ExtName))
            {
                return $"names a bundle \"{bundle?.ab}\" outside the bundle directory";
            }

            if (bundle.deps is null || bundle.deps.Any(d => d < 0 || d >= list.Length))
            {
                return $"gives the bundle \"{ab}\" a dependency that is not one of its {list.Length} bundles";
            }

            if (bundle.dirs is null || bundle.dirs.Any(d => d is null || d.group?.Any(g => g?.res is null || g.res.Any(r => r is null)) == true))
            {
                return $"has an incomplete folder list for the bundle \"{ab}\"";
            }
        }

        return null;
    }

    private void Rebuild(bool reportDuplicates)
    {
        resPathInfoMap = [];
        foreach (var bundle in list)
        {
            foreach (var (resName, directory, group) in ResDirectories.Walk(bundle.dirs))
            {
                if (reportDuplicates && resPathInfoMap.ContainsKey(resName))
                {
                    Log.Error("已经有了" + resName);
                    continue;
                }

                resPathInfoMap[resName] = new ResPathInfo(resName, group.ext, directory.dir, bundle.ab);
            }
        }

        dependences = [];
        foreach (var bundle in list)
        {
            dependences[bundle.ab + ExtName] = bundle;
        }
    }
}
