using Pack.Releases;
using ResUpdate;

namespace Pack.Publish;

/// <summary>
/// The objects of a release in upload order: every file the manifest lists and the patches (side by side),
/// then the patch index, then the manifest, then the version record, so that a player who sees a record
/// always finds the files it names.
/// </summary>
public static class UploadPlan
{
    /// <summary>
    /// Bundle paths are the same in every release, so a cached copy of any object has to be checked
    /// against the storage before it is used; only then can a new record never meet an old bundle.
    /// </summary>
    public const string CacheControl = "no-cache";

    public const int FileStage = 0;
    public const int PatchIndexStage = 1;
    public const int ManifestStage = 2;
    public const int RecordStage = 3;

    /// <summary>The patch index's object below a prefix, named as one would be, for a release that has none (nothing to upload).</summary>
    public static UploadItem AbsentPatchIndex(string prefix) => new(Key(prefix, PatchIndex.FileName), "", 0, "", "", Name(PatchIndex.FileName));

    /// <summary>Checks every listed file against the manifest first; a release that does not match it is never uploaded.</summary>
    public static IReadOnlyList<UploadItem> For(ServerRelease release, string prefix)
    {
        var problems = new List<string>();
        var items = new List<UploadItem>();
        foreach (var file in release.Files.DistinctBy(f => f.fileName))
        {
            var path = release.PathOf(file.fileName);
            if (Mismatch(file, path) is { } problem)
            {
                problems.Add($"{file.fileName} {problem}");
                continue;
            }

            items.Add(Item(prefix, file.fileName, path));
        }

        items.AddRange(PatchItems(release, prefix, problems));
        if (problems.Count > 0)
        {
            throw new ReleaseFolderException($"the release in {release.Root} does not match its manifest: {string.Join("; ", problems)}");
        }

        items.Add(Item(prefix, AppConst.FILES, Path.Combine(release.PlatformDir, AppConst.FILES), ManifestStage));

        // A signed release's list and statement go with the manifest, before the record they bind.
        foreach (var name in new[] { ReleaseStatement.FileListName, ReleaseStatement.FileName }.Where(n => File.Exists(Path.Combine(release.PlatformDir, n))))
        {
            items.Add(Item(prefix, name, Path.Combine(release.PlatformDir, name), ManifestStage));
        }

        items.Add(Item(prefix, AppConst.GameVersionFile, Path.Combine(release.PlatformDir, AppConst.GameVersionFile), RecordStage));
        return items;
    }

    /// <summary>The patches the release's index names, checked against it, then the index; nothing when the release has no index.</summary>
    private static List<UploadItem> PatchItems(ServerRelease release, string prefix, List<string> problems)
    {
        ReleasePatchIndex? index;
        try
        {
            index = ReleasePatchIndex.Read(release);
        }
        catch (InvalidDataException e)
        {
            problems.Add(e.Message);
            return [];
        }

        if (index is null)
        {
            return [];
        }

        problems.AddRange(index.Refused.Select(ReleasePatchIndex.Problem));
        var items = new List<UploadItem>();
        foreach (var entry in index.Entries)
        {
            var path = release.PathOf(entry.patchName);
            if (Mismatch(new ResourceFile(entry.patchName, entry.patchCrc) { size = entry.patchSize }, path) is { } problem)
            {
                problems.Add($"{entry.patchName} {problem}");
                continue;
            }

            items.Add(Item(prefix, entry.patchName, path));
        }

        items.Add(Item(prefix, PatchIndex.FileName, index.Path, PatchIndexStage));
        return items;
    }

    private static string? Mismatch(ResourceFile file, string path)
    {
        if (!File.Exists(path))
        {
            return "is missing";
        }

        var size = new FileInfo(path).Length;
        if (size != file.size)
        {
            return $"has {size} bytes, the manifest says {file.size}";
        }

        // Files too large for the CRC routine carry "-" and are checked by size only.
        var crc = FileToCRC32.GetFileCRC32(path);
        return crc != "-" && crc != file.crc ? $"has the CRC {crc}, the manifest says {file.crc}" : null;
    }

    private static UploadItem Item(string prefix, string fileName, string path, int stage = FileStage)
    {
        var contentType = fileName.EndsWith(".txt", StringComparison.Ordinal) ? "text/plain; charset=utf-8" : "application/octet-stream";
        return new UploadItem(Key(prefix, fileName), path, new FileInfo(path).Length, CacheControl, contentType, Name(fileName), stage);
    }

    private static string Key(string prefix, string fileName) => (prefix.Length == 0 ? "" : prefix + "/") + Name(fileName);

    private static string Name(string fileName) => AppConst.PlatformPath + "/" + fileName;
}
