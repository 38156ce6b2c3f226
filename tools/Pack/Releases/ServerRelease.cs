using System.Text.Json;
using ResUpdate;

namespace Pack.Releases;

/// <summary>
/// A release as a file server holds it: "Android/version.txt", "Android/files.pakres" and every file
/// the manifest lists, below one folder (the "server/" folder "pack build" writes).
/// </summary>
public sealed class ServerRelease
{
    private ServerRelease(string root, string versionRecord, string version, ResourceFiles manifest)
    {
        Root = root;
        VersionRecord = versionRecord;
        Version = version;
        Manifest = manifest;
    }

    /// <summary>The folder that holds "Android/".</summary>
    public string Root { get; }

    public string PlatformDir => Path.Combine(Root, AppConst.PlatformPath);

    public string VersionRecord { get; }

    /// <summary>The record's "version", the text the launcher compares with the installed one.</summary>
    public string Version { get; }

    public ResourceFiles Manifest { get; }

    public IReadOnlyList<ResourceFile> Files => Manifest.files;

    /// <summary>Opens the release below a server folder, or below the "Android/" folder itself; throws <see cref="ReleaseFolderException"/> saying what is wrong.</summary>
    public static ServerRelease Open(string folder)
    {
        var root = Path.GetFullPath(folder);
        if (!File.Exists(Path.Combine(root, AppConst.PlatformPath, AppConst.FILES)) && File.Exists(Path.Combine(root, AppConst.FILES)))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))!;
        }

        var platformDir = Path.Combine(root, AppConst.PlatformPath);
        var recordPath = Path.Combine(platformDir, AppConst.GameVersionFile);
        var manifestPath = Path.Combine(platformDir, AppConst.FILES);
        if (!File.Exists(recordPath) || !File.Exists(manifestPath))
        {
            throw new ReleaseFolderException($"{folder} is not a release folder: {AppConst.PlatformPath}/{AppConst.GameVersionFile} and {AppConst.PlatformPath}/{AppConst.FILES} are expected in it");
        }

        var record = File.ReadAllText(recordPath);
        ResourceFiles manifest;
        try
        {
            manifest = ReleaseManifest.Read(manifestPath);
        }
        catch (InvalidDataException e)
        {
            throw new ReleaseFolderException(e.Message);
        }

        return new ServerRelease(root, record, RecordVersion(record, recordPath), manifest);
    }

    /// <summary>The "version" text of a version record; throws <see cref="ReleaseFolderException"/> when the record has none.</summary>
    public static string RecordVersion(string record, string where)
    {
        try
        {
            using var document = JsonDocument.Parse(record.TrimStart('\uFEFF'));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("version", out var version)
                && version.ValueKind == JsonValueKind.String)
            {
                return version.GetString()!;
            }
        }
        catch (JsonException e)
        {
            throw new ReleaseFolderException($"{where}: not a version record: {e.Message}");
        }

        throw new ReleaseFolderException($"{where}: the version record has no \"version\" text");
    }

    /// <summary>The local path of a file the manifest names; names that would leave the folder are refused.</summary>
    public string PathOf(string fileName)
    {
        if (!Build.PackRules.IsSafeRelativePath(fileName))
        {
            throw new ReleaseFolderException($"the manifest names \"{fileName}\", which is not a path inside the release");
        }

        return Path.Combine(PlatformDir, fileName);
    }
}
