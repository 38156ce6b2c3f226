/*
 * Sets up a ThreadDownloader in a fixed order, the bare Init, then the Init with the job's data,
 * then Start, and returns it running, so that a test can chain Finished to wait.
 */
using ResUpdate;

namespace Update.Tests.Support;

/// <summary>Starts downloaders the way the manager does and waits for their end.</summary>
public static class Jobs
{
    public static ThreadDownloader Resumable(string url, string file, string savePath, long size, string crc, string post = "")
    {
        var downloader = new ThreadDownloader();
        downloader.Init();
        downloader.Init(file, url, savePath, size, crc, null, null, post);
        downloader.Start();
        return downloader;
    }

    /// <summary>
    /// Picks the Init overload without size and CRC, so the downloader is given neither to check
    /// against.
    /// </summary>
    public static ThreadDownloader Plain(string url, string file, string savePath, string post = "")
    {
        var downloader = new ThreadDownloader();
        downloader.Init();
        downloader.Init(file, url, savePath, null, null, post);
        downloader.Start();
        return downloader;
    }

    /// <summary>
    /// Waits on the state alone; the caller still has to look at the outcome.
    /// </summary>
    public static ThreadDownloader Finished(this ThreadDownloader downloader, int timeoutMs = 20000)
    {
        TestData.WaitUntil(() => downloader.downLoadState == DownloadState.Finished, timeoutMs);
        return downloader;
    }
}
