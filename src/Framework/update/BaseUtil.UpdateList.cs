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
    /// manifest names a file outside the resource directory; no partial list is ever returned.
    /// </summary>
    public static List<string> GetHotFixResourceList(bool isCheckMainRes, string exDirectorys)
    {
        var exFiles = string.IsNullOrEmpty(exDirectorys) ? [] : exDirectorys.Split('|').ToList();
        var downloadDirectory = AppConst.PersistentDataPath + _DownPreStr;

        var newManifest = ReadManifest(downloadDirectory + AppConst.FILES);
        var escaping = newManifest.Select(f => f.fileName).Where(n => !IsContainedFileName(n)).Distinct().ToList();
        if (escaping.Count > 0)
        {
            throw new UpdateListException(
                "the new manifest names files outside the resource directory: " + string.Join(", ", escaping), escaping);
        }

        var newFiles = newManifest.Where(f => CheckRes(f.fileName, exFiles, isCheckMainRes)).ToList();

        var streamFiles = new Dictionary<string, ResourceFile>();
        foreach (var file in ReadManifest(AppConst.StreamPath + AppConst.FILES))
        {
            if (CheckRes(file.fileName, exFiles, isCheckMainRes))
            {
                streamFiles[file.fileName] = file;
            }
        }

        var persistentFiles = new Dictionary<string, ResourceFile>();
        var installedManifest = AppConst.PersistentDataPath + AppConst.FILES;
        if (File.Exists(installedManifest))
        {
            foreach (var file in ReadManifest(installedManifest))
            {
                if (CheckRes(file.fileName, exFiles, isCheckMainRes) && File.Exists(AppConst.PersistentDataPath + file.fileName))
                {
                    persistentFiles[file.fileName] = file;
                }
            }
        }

        var downLoadedFiles = ReadCrcMarkers(downloadDirectory);

        var result = new List<string>();
        foreach (var newFile in newFiles)
        {
            streamFiles.TryGetValue(newFile.fileName, out var streamFile);
            persistentFiles.TryGetValue(newFile.fileName, out var persistentFile);
            downLoadedFiles.TryGetValue(newFile.fileName, out var downLoadedFile);
            if (!CheckNeedDownLoad(newFile, streamFile, persistentFile, downLoadedFile))
            {
                continue;
            }

            BaseLogger.LogFormat(
                "NeedDownLoad====>FileName:{3}:[NewFile.CRC:{0}],[StreamFile.CRC:{1}],[PersistentFile.CRC:{2}]",
                newFile.crc, streamFile?.crc ?? "", persistentFile?.crc ?? "", newFile.fileName);
            result.Add(newFile.ToString());
        }

        return result;
    }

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
            if (File.Exists(dataPath))
            {
                markers[name] = new ResourceFile(name, FileUtil.LoadTextFile(marker));
            }
        }

        return markers;
    }

    // Names are appended to local directories, so they must stay below them.
    internal static bool IsContainedFileName(string fileName)
    {
        if (fileName.StartsWith('/') || fileName.Contains('\\') || Path.IsPathRooted(fileName))
        {
            return false;
        }

        if (fileName.Length >= 2 && char.IsAsciiLetter(fileName[0]) && fileName[1] == ':')
        {
            return false;
        }

        return !fileName.Split('/').Contains("..");
    }

    // Loads the manifest bundle, copies its entries out and unloads it with its assets at once.
    private static List<ResourceFile> ReadManifest(string path)
    {
        AssetBundle? bundle = null;
        List<ResourceFile>? files = null;
        Exception? failure = null;
        try
        {
            bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
            files = bundle?.LoadAsset<ResourceFiles>(ManifestAssetName)?.files
                .Select(f => new ResourceFile(f.fileName, f.crc) { id = f.id, size = f.size })
                .ToList();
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
