namespace Engine;

/// <summary>
/// Assets shipped beside the executable, loaded by resource name without bundles: the folder holds
/// source files ("version.txt" is the text asset "version"), decoded by their extension.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<(string Name, Type Type), Asset> Loaded = [];
    private static string _directory = DefaultDirectory;

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "BuiltinResources");

    public static string Directory
    {
        get => _directory;
        set
        {
            _directory = value;
            Loaded.Clear();
        }
    }

    public static T? Load<T>(string name)
        where T : Asset => Load(name, typeof(T)) as T;

    /// <summary>The named asset of that type, the same object until it is unloaded; null when none is shipped.</summary>
    public static Asset? Load(string name, Type type)
    {
        if (Loaded.TryGetValue((name, type), out var cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }

        if (!System.IO.Directory.Exists(_directory))
        {
            return null;
        }

        var candidates = System.IO.Directory.EnumerateFiles(_directory, "*", SearchOption.AllDirectories)
            .Where(path => AssetSources.ResourceName(path) == name)
            .Order(StringComparer.Ordinal);
        foreach (var path in candidates)
        {
            if (AssetSources.Load(path, type) is { } asset)
            {
                Loaded[(name, type)] = asset;
                return asset;
            }
        }

        return null;
    }

    internal static void Reset()
    {
        _directory = DefaultDirectory;
        Loaded.Clear();
    }
}
