using ResUpdate;

/// <summary>Download and merge of resource files: the launcher's face over the download manager.</summary>
public static partial class BaseUtil
{
    // Updated files wait here, below the persistent resource directory, until the whole update has succeeded.
    private static readonly string _DownPreStr = "downLoad/";

    /// <summary>Where the files of an update wait until the whole update has succeeded.</summary>
    public static string DownloadDirectory => AppConst.PersistentDataPath + _DownPreStr;

    /// <summary>Paths of the persistent resource directory become file URLs; streaming-asset paths already are URLs.</summary>
    public static string GetAbPath(string filesPath) =>
        filesPath.StartsWith(AppConst.PersistentDataPath, StringComparison.Ordinal) ? "file://" + filesPath : filesPath;

    /// <summary>
    /// Fetches url + file into the download directory. A size of 0 means a plain, unverified download;
    /// otherwise the file is resumed from its partial file and checked against size and CRC text.
    /// </summary>
    public static void ResourceDownload(string file, string url, double size, string crc,
        Action<long, float>? progressAction, Action<bool>? finishAction)
    {
        void OnProgress(string name, DownLoadProgress progress) => progressAction?.Invoke(progress.Size, progress.LoadSpeed);
        void OnFinish(ThreadDownloader downloader) => finishAction?.Invoke(downloader.isSuccess);

        var manager = ResourceDownloadManager.Instance;
        if (size == 0)
        {
            manager.StartDownload(file, url, _DownPreStr, OnProgress, OnFinish, "");
        }
        else
        {
            manager.StartDownload(file, url, _DownPreStr, (long)size, crc, OnProgress, OnFinish, "");
        }
    }

    /// <summary>
    /// With <paramref name="isMerge"/> moves every downloaded bundle into the persistent resource directory and
    /// removes the download directory; without it wipes the persistent resource directory (the repair).
    /// </summary>
    public static void ResourceDownloadMerge(bool isMerge)
    {
        if (!isMerge)
        {
            if (Directory.Exists(AppConst.PersistentDataPath))
            {
                Directory.Delete(AppConst.PersistentDataPath, true);
            }

            return;
        }

        var downloadDirectory = AppConst.PersistentDataPath + _DownPreStr;
        var manifest = downloadDirectory + AppConst.FILES;
        var bundles = Directory.GetFiles(downloadDirectory, "*", SearchOption.AllDirectories)
            .Where(path => path.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            .ToList();

        // The manifest goes last, so an interrupted merge never installs one that claims files not yet moved.
        var ordered = bundles.Where(path => path != manifest).Concat(bundles.Where(path => path == manifest));
        foreach (var path in ordered)
        {
            var destination = AppConst.PersistentDataPath + path[downloadDirectory.Length..];
            FileUtil.CreateDirectory(Path.GetDirectoryName(destination)!);
            FileUtil.MoveFile(path, destination);
        }

        Directory.Delete(downloadDirectory, true);
    }
}
