using System.Globalization;
using Engine;
using Pack.Releases;
using ResUpdate;

namespace Pack.Diff;

/// <summary>
/// What the launcher on a device holding one release downloads to reach another: the framework's own
/// update list, run over a device folder laid out with the older manifest shipped and the newer one downloaded.
/// </summary>
public static class DeviceUpdate
{
    // Where the launcher downloads the new manifest before it computes the list.
    private const string DownloadFolder = "downLoad/";

    public static IReadOnlyList<ResourceFile> FilesToDownload(ServerRelease newer, ServerRelease older)
    {
        var device = Directory.CreateTempSubdirectory("pack-device-").FullName;
        var saved = (AppPaths.StreamingAssetsPath, AppPaths.PersistentDataPath, BaseLogger.level);
        try
        {
            // The framework's directories follow the application paths.
            AppPaths.StreamingAssetsPath = Path.Combine(device, "streaming");
            AppPaths.PersistentDataPath = Path.Combine(device, "persistent");
            Directory.CreateDirectory(AppConst.StreamPath);
            Directory.CreateDirectory(AppConst.PersistentDataPath + DownloadFolder);
            File.Copy(Path.Combine(older.PlatformDir, AppConst.FILES), AppConst.StreamPath + AppConst.FILES);
            File.Copy(Path.Combine(newer.PlatformDir, AppConst.FILES), AppConst.PersistentDataPath + DownloadFolder + AppConst.FILES);

            // The list logs each file it picks; the comparison prints them itself.
            BaseLogger.level = LogLevel.Off;
            return BaseUtil.GetHotFixResourceList(true, "")
                .Select(line => line.Split(','))
                .Select(parts => new ResourceFile(parts[0], parts[1]) { size = long.Parse(parts[2], CultureInfo.InvariantCulture) })
                .ToList();
        }
        finally
        {
            (AppPaths.StreamingAssetsPath, AppPaths.PersistentDataPath, BaseLogger.level) = saved;
            Directory.Delete(device, recursive: true);
        }
    }
}
