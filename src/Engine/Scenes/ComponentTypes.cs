using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Resolves component type names used in scene files: a full name, or a simple name that is unique.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new();
    private static readonly ConcurrentBag<Assembly> Registered = [];
    private static readonly Dictionary<Assembly, Type[]> ByAssembly = [];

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
        var candidates = Candidates();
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

    private static List<Type> Candidates()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var candidates = new List<Type>();
        lock (ByAssembly)
        {
            Dictionary<string, Assembly>? loaded = null;
            foreach (var assembly in assemblies.Concat(Registered).Distinct())
            {
                // An assembly's types never change, so each is listed once; one not built on the engine is not listed at all.
                if (!ByAssembly.TryGetValue(assembly, out var components))
                {
                    loaded ??= ByName(assemblies);
                    components = assembly.IsDynamic || !BuildsOnEngine(assembly, loaded, []) ? [] : Listed(assembly);
                    ByAssembly[assembly] = components;
                }

                candidates.AddRange(components);
            }
        }

        return candidates;
    }

    private static Dictionary<string, Assembly> ByName(Assembly[] assemblies)
    {
        var byName = new Dictionary<string, Assembly>();
        foreach (var assembly in assemblies)
        {
            byName.TryAdd(assembly.GetName().Name ?? "", assembly);
        }

        return byName;
    }

    // A component's assembly refers directly to the assembly of its base class, and so on down to the engine: an
    // assembly that reaches the engine through none of its references (the runtime's own, thousands of types) holds
    // none. A reference that is not loaded cannot be followed, so it counts as reaching the engine unless it is one
    // of the .NET platform's own libraries, which are never built on it.
    private static bool BuildsOnEngine(Assembly assembly, Dictionary<string, Assembly> loaded, HashSet<string> seen)
    {
        if (assembly == typeof(Component).Assembly)
        {
            return true;
        }

        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name is { } name && seen.Add(name)
                && (loaded.TryGetValue(name, out var referenced) ? BuildsOnEngine(referenced, loaded, seen) : !IsPlatformLibrary(reference)))
            {
                return true;
            }
        }

        return false;
    }

    // Signed with one of the keys of the .NET runtime's and Microsoft's own libraries.
    private static bool IsPlatformLibrary(AssemblyName reference) =>
        reference.GetPublicKeyToken() is { Length: 8 } token && BinaryPrimitives.ReadUInt64BigEndian(token)
            is 0xb03f5f7f11d50a3a or 0xcc7b13ffcd2ddd51 or 0x7cec85d7bea7798e or 0xb77a5c561934e089 or 0x31bf3856ad364e35 or 0xadb9793829ddae60;

    private static Type[] Listed(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetExportedTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }

        return Array.FindAll(types, type => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract);
    }
}
