using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Resolves component type names used in scene files: a full name, or a simple name that is unique.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new();
    private static readonly ConcurrentBag<Assembly> Registered = [];

    /// <summary>Makes the components of an assembly known before a scene names them.</summary>
    public static void Register(Assembly assembly)
    {
        Registered.Add(assembly);
        Cache.Clear();
    }

    /// <summary>The component type of the name, or null; two types sharing a simple name need the full name.</summary>
    public static Type? Resolve(string name)
    {
        if (Cache.TryGetValue(name, out var known))
        {
            return known;
        }

        // Misses are not cached: the assembly holding the type may load later.
        var found = Find(name);
        if (found is not null)
        {
            Cache[name] = found;
        }

        return found;
    }

    private static Type? Find(string name)
    {
        var candidates = Candidates().ToList();
        var exact = candidates.FirstOrDefault(t => t.FullName == name);
        if (exact is not null)
        {
            return exact;
        }

        var bySimpleName = candidates.Where(t => t.Name == name).Distinct().ToList();
        return bySimpleName.Count switch
        {
            1 => bySimpleName[0],
            0 => null,
            _ => throw new AmbiguousMatchException($"Several component types are named '{name}' ({string.Join(", ", bySimpleName.Select(t => t.FullName))}); use the full name."),
        };
    }

    private static IEnumerable<Type> Candidates()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Concat(Registered).Distinct();
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetExportedTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract)
                {
                    yield return type;
                }
            }
        }
    }
}
