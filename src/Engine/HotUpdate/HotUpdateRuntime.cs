using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The hot-update runtime: registers supplementary metadata for the application's own assemblies
/// and loads code modules delivered as bytes into the running process.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly object Gate = new();

    // Assembly names compare without case, as the loader compares them.
    private static readonly Dictionary<string, ManagedImage> Metadata = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> LoadedModules = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Names of the assemblies whose supplementary metadata is registered.</summary>
    public static IReadOnlyCollection<string> MetadataAssemblies
    {
        get
        {
            lock (Gate)
            {
                return Metadata.Keys.ToArray();
            }
        }
    }

    /// <summary>Checks a metadata image and registers it under its assembly name; the result code tells why not.</summary>
    public static LoadImageErrorCode LoadMetadataForAOTAssembly(byte[]? image, HomologousImageMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return LoadImageErrorCode.INVALID_HOMOLOGOUS_MODE;
        }

        var info = ManagedImage.TryRead(image, out _);
        if (info is null)
        {
            return LoadImageErrorCode.BAD_IMAGE_FORMAT;
        }

        var name = info.Name.Name ?? "";
        lock (Gate)
        {
            if (LoadedModules.Contains(name))
            {
                return LoadImageErrorCode.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY;
            }

            if (Metadata.ContainsKey(name))
            {
                return LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;
            }

            if (mode == HomologousImageMode.Consistent && CheckConsistent(info) is { } mismatch)
            {
                return mismatch;
            }

            Metadata.Add(name, info);
            return LoadImageErrorCode.OK;
        }
    }

    /// <summary>
    /// Loads a code module from its bytes into the process, where it binds to the assemblies already
    /// loaded; a module of a name already loaded answers that one. Bytes that are not a managed
    /// assembly image raise <see cref="BadImageFormatException"/>.
    /// </summary>
    public static Assembly LoadAssembly(byte[]? image)
    {
        var info = ManagedImage.TryRead(image, out var problem)
            ?? throw new BadImageFormatException($"The code module is not a managed assembly image: {problem}.");
        using var stream = new MemoryStream(image!, writable: false);
        var assembly = AssemblyLoadContext.Default.LoadFromStream(stream);
        lock (Gate)
        {
            LoadedModules.Add(info.Name.Name ?? "");
        }

        return assembly;
    }

    private static LoadImageErrorCode? CheckConsistent(ManagedImage info)
    {
        var running = AppDomain.CurrentDomain.GetAssemblies()
            .FirstOrDefault(a => string.Equals(a.GetName().Name, info.Name.Name, StringComparison.OrdinalIgnoreCase));
        if (running is null)
        {
            return LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND;
        }

        return running.ManifestModule.ModuleVersionId == info.Mvid ? null : LoadImageErrorCode.UNMATCH_IMAGE;
    }

    internal static void ForgetMetadata()
    {
        lock (Gate)
        {
            Metadata.Clear();
        }
    }
}
