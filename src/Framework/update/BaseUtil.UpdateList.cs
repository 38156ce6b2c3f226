using System.IO.Enumeration;
using Engine;
using ResUpdate;

/// <summary>Update list computation: which files of the new manifest must be downloaded.</summary>
public static partial class BaseUtil
{
    private const string ManifestAssetName = "game";

    // Extra resources live under this prefix and are selected by group.
    private static readonly string extraPreName = AppConst.ExtraResName.ToLowerInvariant() + "/";

    /// <summary>
    /// The text forms of the new manifest's entries to download, in manifest order. Throws
    /// <see cref="UpdateListException"/> when the new or shipped manifest cannot be read, or when the new
    /// manifest names a file outside the resource directory or one of the launcher's own files; no partial
    /// list is ever returned.
    /// </summary>
    public static List<string> GetHotFixResourceList(bool isCheckMainRes, string exDirectorys) =>
        GetHotFixResourcePlan(isCheckMainRes, exDirectorys).downloads;

    /// <summary>The update list together with what installing the pass moves and removes; fails as the list does.</summary>
    public static ResourceUpdatePlan GetHotFixResourcePlan(bool isCheckMainRes, string exDirectorys)
    {
        var exFiles = string.IsNullOrEmpty(exDirectorys) ? [] : exDirectorys.Split('|').ToList();
        var downloadDirectory = DownloadDirectory;

        // The shipped and installed manifests name mostly the new manifest's files: one string per name.
        using var sharedNames = SharedNames.Open();
        var newManifest = ReadManifest(downloadDirectory + AppConst.FILES);
        RefuseEscapingNames(newManifest);

        var streamManifest = ReadManifest(AppConst.StreamPath + AppConst.FILES);
        var streamFiles = new Dictionary<string, ResourceFile>(streamManifest.Count);
        foreach (var file in streamManifest)
        {
            if (CheckRes(file.fileName, exFiles, isCheckMainRes))
            {
                streamFiles[file.fileName] = file;
            }
        }

        // One listing of the installed files answers every existence question and finds the ones to remove.
        var installedNames = ListInstalledFiles();
        var persistentFiles = new Dictionary<string, ResourceFile>(installedNames.Count);
        var installedManifest = AppConst.PersistentDataPath + AppConst.FILES;
        if (installedNames.Contains(AppConst.FILES))
        {
            foreach (var file in ReadManifest(installedManifest))
            {
                if (CheckRes(file.fileName, exFiles, isCheckMainRes) && installedNames.Contains(file.fileName))
                {
                    persistentFiles[file.fileName] = file;
                }
            }
        }

        var downLoadedFiles = ReadCrcMarkers(downloadDirectory);

        var plan = new ResourceUpdatePlan();
        var installs = new HashSet<string>();
        var newFiles = new Dictionary<string, ResourceFile>(newManifest.Count);
        var logLines = BaseLogger.IsLogging(LogLevel.Info) ? new List<string>() : null;
        foreach (var newFile in newManifest)
        {
            if (!CheckRes(newFile.fileName, exFiles, isCheckMainRes))
            {
                continue;
            }

            newFiles[newFile.fileName] = newFile;
            streamFiles.TryGetValue(newFile.fileName, out var streamFile);
            persistentFiles.TryGetValue(newFile.fileName, out var persistentFile);
            downLoadedFiles.TryGetValue(newFile.fileName, out var downLoadedFile);
            if (!CheckNeedDownLoad(newFile, streamFile, persistentFile, downLoadedFile))
            {
                // A copy waiting in the download directory is part of this pass even though it is not fetched again.
                if (downLoadedFile != null && streamFile?.crc != newFile.crc && persistentFile?.crc != newFile.crc && installs.Add(newFile.fileName))
                {
                    plan.installs.Add(newFile.fileName);
                }

                continue;
            }

            logLines?.Add(string.Concat(
                ["NeedDownLoad====>FileName:", newFile.fileName, ":[NewFile.CRC:", newFile.crc, "],[StreamFile.CRC:", streamFile?.crc, "],[PersistentFile.CRC:", persistentFile?.crc, "]"]));
            plan.downloadFiles.Add(newFile);
            if (installs.Add(newFile.fileName))
            {
                plan.installs.Add(newFile.fileName);
            }
        }

        if (logLines != null)
        {
            BaseLogger.LogLines(logLines);
        }

        foreach (var name in installedNames)
        {
            if (name != AppConst.FILES && name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) && !installs.Contains(name)
                && CheckRes(name, exFiles, isCheckMainRes) && IsUnwantedInstalledFile(name, newFiles, streamFiles))
            {
                plan.removals.Add(name);
            }
        }

        return plan;
    }

    // The shipped copy is what the release means when the CRCs agree, so an installed one would only shadow it.
    private static bool IsUnwantedInstalledFile(string name, Dictionary<string, ResourceFile> newFiles, Dictionary<string, ResourceFile> streamFiles) =>
        !newFiles.TryGetValue(name, out var newFile)
        || (streamFiles.TryGetValue(name, out var streamFile) && streamFile.crc == newFile.crc);

    private static void RefuseEscapingNames(List<ResourceFile> newManifest)
    {
        List<string>? escaping = null;
        List<string>? system = null;
        foreach (var file in newManifest)
        {
            if (!IsContainedFileName(file.fileName))
            {
                AddOnce(ref escaping, file.fileName);
            }
            else if (IsSystemFileName(file.fileName))
            {
                AddOnce(ref system, file.fileName);
            }
        }

        if (escaping != null)
        {
            throw new UpdateListException(
                "the new manifest names files outside the resource directory: " + string.Join(", ", escaping), escaping);
        }

        if (system != null)
        {
            throw new UpdateListException(
                "the new manifest lists files that are not resource files of the release but the launcher's own: " + string.Join(", ", system), system);
        }
    }

    private static void AddOnce(ref List<string>? names, string name)
    {
        if (!(names ??= []).Contains(name))
        {
            names.Add(name);
        }
    }

    // Names relative to the persistent resource directory, "/"-separated; the download directory and the kept
    // previous release are not installed content.
    private static HashSet<string> ListInstalledFiles()
    {
        var root = AppConst.PersistentDataPath;
        var names = new HashSet<string>();
        if (!Directory.Exists(root))
        {
            return names;
        }

        var downloadFolder = _DownPreStr.TrimEnd('/');
        var listing = new FileSystemEnumerable<string>(root, RelativeName, new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
        {
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory,
            ShouldRecursePredicate = (ref FileSystemEntry entry) =>
                !(entry.Directory.Length == entry.RootDirectory.Length
                  && (entry.FileName.SequenceEqual(downloadFolder) || entry.FileName.SequenceEqual(ReleaseHolding.FolderName))),
        };
        foreach (var name in listing)
        {
            names.Add(name);
        }

        return names;
    }

    private static string RelativeName(ref FileSystemEntry entry) => ResourceName.RelativeTo(entry.RootDirectory, entry.ToFullPath());

    private static bool CheckRes(string fileName, List<string> exFiles, bool isCheckMainRes)
    {
        if (!fileName.StartsWith(extraPreName, StringComparison.Ordinal))
        {
            return isCheckMainRes;
        }

        return exFiles.Any(group => fileName.StartsWith(extraPreName + group, StringComparison.Ordinal));
    }

    private static bool CheckNeedDownLoad(ResourceFile newFile, ResourceFile? streamFile, ResourceFile? persistentFile, ResourceFile? downLoadedFile)
    {
        if (streamFile != null && streamFile.crc == newFile.crc)
        {
            return false;
        }

        if (persistentFile != null && persistentFile.crc == newFile.crc)
        {
            return false;
        }

        if (downLoadedFile != null)
        {
            return downLoadedFile.crc != newFile.crc;
        }

        return true;
    }

    // A marker "x/y.pakrescrc" holds the CRC text of "x/y.pakres" beside it, and counts only while that file exists.
    // Its name is made by replacing every occurrence of the directories' texts, so it is trusted only where it
    // names that very file: "a/downLoad/b.pakres" would pass for "a/b.pakres", which the install cannot find.
    private static Dictionary<string, ResourceFile> ReadCrcMarkers(string downloadDirectory)
    {
        var markerSuffix = AppConst.ExtName + "crc";
        var markers = new Dictionary<string, ResourceFile>();
        foreach (var marker in Directory.GetFiles(downloadDirectory, "*", SearchOption.AllDirectories))
        {
            if (!marker.EndsWith(markerSuffix, StringComparison.Ordinal))
            {
                continue;
            }

            var dataPath = marker.Replace(markerSuffix, AppConst.ExtName, StringComparison.Ordinal);
            var name = dataPath.Replace(AppConst.PersistentDataPath, "", StringComparison.Ordinal)
                .Replace('\\', '/')
                .Replace(_DownPreStr, "", StringComparison.Ordinal);
            if (File.Exists(dataPath) && name == ResourceName.RelativeTo(downloadDirectory, dataPath))
            {
                markers[name] = new ResourceFile(name, FileUtil.LoadTextFile(marker));
            }
        }

        return markers;
    }

    // The update list's check of a manifest name: the rule every name from a server follows.
    internal static bool IsContainedFileName(string fileName) => ResourceName.IsValid(fileName);

    /// <summary>Loads the manifest bundle, takes its entries out and unloads it with its assets at once; throws when it cannot be read.</summary>
    internal static List<ResourceFile> ReadManifest(string path)
    {
        AssetBundle? bundle = null;
        List<ResourceFile>? files = null;
        Exception? failure = null;
        try
        {
            bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            // The entries are plain records; only the data asset itself goes with the bundle.
            files = bundle?.LoadAsset<ResourceFiles>(ManifestAssetName)?.files;
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            bundle?.Unload(true);
        }

        return files ?? throw new UpdateListException("manifest could not be read: " + path, [path], failure);
    }
}
