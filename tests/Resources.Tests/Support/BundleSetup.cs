using Engine;
using ResMgr;

namespace Resources.Tests.Support;

/// <summary>A component that only hosts stepwise tasks.</summary>
public sealed class TaskHost : Component
{
}

/// <summary>Configurations and bundle files for loader and manager tests.</summary>
public static class BundleSetup
{
    /// <summary>A read configuration whose bundles (bare names) hold no resources and have the given dependencies.</summary>
    public static RuntimeResConfig Config(params (string Bundle, string[] Deps)[] bundles)
    {
        var resInfos = bundles.ToDictionary(b => b.Bundle, _ => new Dictionary<string, Dictionary<string, List<ResPathInfo>>>());
        var resDepends = bundles.ToDictionary(b => b.Bundle, b => b.Deps.Select(d => d + ".pakres").ToArray());
        var config = new RuntimeResConfig();
        config.Init(resInfos, resDepends);
        config.RebuildAfterRead();
        return config;
    }

    /// <summary>Writes a bundle holding the text asset named after its last path segment, e.g. "ui/a.pakres" holds "a".</summary>
    public static string Write(string directory, string bundlePath)
    {
        var path = Path.Combine(directory, bundlePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return TestFiles.TextBundle(path, Path.GetFileNameWithoutExtension(bundlePath), "text of " + bundlePath);
    }
}
