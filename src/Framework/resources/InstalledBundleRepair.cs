using ResUpdate;

namespace ResMgr;

/// <summary>A downloaded bundle found damaged and removed; the next start downloads it again.</summary>
/// <param name="Path">The bundle path, as the manifest names it ("lzma/lan.pakres").</param>
/// <param name="Problem">Why the installed copy was judged damaged.</param>
public sealed record DamagedBundle(string Path, string Problem);

/// <summary>
/// Repairs installed bundles that went bad on the device after their install. When a load from a downloaded
/// bundle fails, the file is checked against the installed manifest; a copy whose bytes differ is removed and
/// a repair note is left, so the next version check compares the release's files even when the versions are
/// equal and downloads exactly what is missing. <see cref="BundleDamaged"/> tells the game.
/// </summary>
public class InstalledBundleRepair : Singleton<InstalledBundleRepair>
{
    /// <summary>The repair note in the persistent resource directory; it lists the bundles removed.</summary>
    public const string FileName = "repair.pending";

    // Files found intact: a load that fails for another reason is not checksummed again while the file stays the same.
    private readonly HashSet<(string Path, long Length, DateTime Written)> _intact = [];

    /// <summary>Raised on the frame loop each time a damaged installed bundle has been removed.</summary>
    public event Action<DamagedBundle>? BundleDamaged;

    public static string FilePath => AppConst.PersistentDataPath + FileName;

    /// <summary>True while a removed bundle waits for the next version check to download it again.</summary>
    public static bool IsPending => File.Exists(FilePath);

    /// <summary>The repair is done once an update pass has installed the release's files.</summary>
    public static void Clear() => File.Delete(FilePath);

    /// <summary>
    /// Called when a load from <paramref name="fullPath"/> failed. Only a downloaded copy that its manifest no
    /// longer vouches for is removed: a shipped bundle, or an intact one that fails anyway, is left alone.
    /// </summary>
    public void Check(string path, string fullPath)
    {
        if (fullPath != AppConst.PersistentDataPath + path || !File.Exists(fullPath))
        {
            return;
        }

        var file = new FileInfo(fullPath);
        var state = (fullPath, file.Length, file.LastWriteTimeUtc);
        if (_intact.Contains(state))
        {
            return;
        }

        string? problem;
        try
        {
            problem = FindProblem(path, fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BaseLogger.Error($"The installed bundle {path} could not be checked after its load failed: {e.Message}", e);
            return;
        }

        if (problem == null)
        {
            _intact.Add(state);
            return;
        }

        Remove(new DamagedBundle(path, problem));
    }

    private static string? FindProblem(string path, string fullPath)
    {
        var manifestPath = AppConst.PersistentDataPath + AppConst.FILES;
        if (!File.Exists(manifestPath))
        {
            return null;
        }

        List<ResourceFile> installed;
        try
        {
            installed = BaseUtil.ReadManifest(manifestPath);
        }
        catch (UpdateListException e)
        {
            // Without its manifest no installed file is vouched for: the next check downloads every changed file.
            BaseLogger.Error($"The installed manifest {manifestPath} cannot be read ({e.InnerException?.Message ?? e.Message}); it is removed with {path}.", e);
            TryDelete(manifestPath, AppConst.FILES);
            return "the installed manifest cannot be read";
        }

        var entry = installed.FindLast(f => f.fileName == path);
        if (entry == null)
        {
            return null;
        }

        var crc = FileToCRC32.GetFileCRC32(fullPath);
        return crc == entry.crc ? null : $"its CRC-32 is {crc} where the installed manifest says {entry.crc}";
    }

    private void Remove(DamagedBundle damaged)
    {
        BaseLogger.Error($"The installed bundle {damaged.Path} is damaged ({damaged.Problem}): it is removed and the next start downloads it again.");
        // The note goes first: a crash before the removal leaves a note whose check finds the file again later.
        try
        {
            File.AppendAllText(FilePath, damaged.Path + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BaseLogger.Error($"The repair note {FilePath} could not be written: {e.Message}", e);
        }

        TryDelete(AppConst.PersistentDataPath + damaged.Path, damaged.Path);

        foreach (var handler in BundleDamaged?.GetInvocationList().Cast<Action<DamagedBundle>>() ?? [])
        {
            try
            {
                handler(damaged);
            }
            catch (Exception e)
            {
                // A game's handler must not cut the failed load short: its callers, and the other handlers, still run.
                BaseLogger.Error($"A handler of {nameof(BundleDamaged)} threw: {e}");
            }
        }
    }

    private static void TryDelete(string fullPath, string name)
    {
        try
        {
            File.Delete(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BaseLogger.Error($"The damaged file {name} could not be removed: {e.Message}", e);
        }
    }
}
