using Pack.Releases;
using ResUpdate;

namespace Pack.Diff;

/// <summary>What moving a device from an older release to a newer one costs, and how the two releases' files differ.</summary>
public sealed record ReleaseDiff(
    string NewVersion,
    string OldVersion,
    IReadOnlyList<ResourceFile> Downloads,
    long ManifestBytes,
    IReadOnlyList<string> NewFiles,
    IReadOnlyList<string> ChangedFiles,
    IReadOnlyList<string> UnusedFiles,
    DevicePatches Patches)
{
    /// <summary>The launcher compares the two version texts first and downloads nothing when they are equal.</summary>
    public bool SameVersion => NewVersion == OldVersion;

    /// <summary>Bytes of the files to download, each taken whole.</summary>
    public long DownloadBytes => Downloads.Sum(f => f.size);

    /// <summary>Bytes the launcher fetches when it uses the patches: the patch for a patched file, the whole file otherwise, and the index.</summary>
    public long PatchedBytes => Downloads.Count == 0 ? 0 : Downloads.Sum(f => Patches.For(f.fileName)?.patchSize ?? f.size) + (Patches.IndexBytes ?? 0);

    public static ReleaseDiff Between(ServerRelease newer, ServerRelease older)
    {
        var oldFiles = older.Files.GroupBy(f => f.fileName).ToDictionary(g => g.Key, g => g.Last());
        var newNames = newer.Files.Select(f => f.fileName).Distinct().ToList();
        var sameVersion = newer.Version == older.Version;
        var downloads = sameVersion ? [] : DeviceUpdate.FilesToDownload(newer, older);
        return new ReleaseDiff(
            newer.Version,
            older.Version,
            downloads,
            sameVersion ? 0 : new FileInfo(Path.Combine(newer.PlatformDir, AppConst.FILES)).Length,
            newNames.Where(n => !oldFiles.ContainsKey(n)).ToList(),
            newer.Files.DistinctBy(f => f.fileName).Where(f => oldFiles.TryGetValue(f.fileName, out var old) && old.crc != f.crc).Select(f => f.fileName).ToList(),
            oldFiles.Keys.Where(n => !newNames.Contains(n)).ToList(),
            DevicePatches.Choose(newer, downloads, name => oldFiles.GetValueOrDefault(name)?.crc));
    }
}
