using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine;

namespace ResUpdate;

/// <summary>
/// Queues download jobs, runs at most three at once and brings their progress and outcome back to the
/// frame loop, where every listener is called. Queued jobs are dropped when the network is lost.
/// </summary>
public class ResourceDownloadManager : SceneSingleton<ResourceDownloadManager>
{
    public const int MAX_DOWNLOAD_THREADS_COUNT = 3;

    private readonly ObjectPool<ThreadDownloader> downloadRequestPool = new(d => d.Init(), d => d.Reset());
    private readonly List<ThreadDownloader> downloadRequestList = [];
    private readonly Dictionary<string, bool> finishedRequest = [];
    private int curDownloadingCount;
    private NetworkReachability curNetworkStatus = NetworkReachability.NotReachable;

    public bool IsNetworkReachable =>
        curNetworkStatus is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Server-certificate check for https downloads: accepts only what the platform's validation found sound.</summary>
    public static bool CheckValidationResult(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    /// <summary>Resumable download, verified against the expected size and CRC text.</summary>
    public void StartDownload(string file, string url, string saveDirectory, long size, string crc,
        Action<string, DownLoadProgress>? progressAction, Action<ThreadDownloader>? finishAction, string postContent)
    {
        FrameLoopThread.Check($"{nameof(ResourceDownloadManager)}.{nameof(StartDownload)}");
        var downloader = TakeDownloader(file);
        if (downloader == null)
        {
            return;
        }

        downloader.Init(file, url, AppConst.PersistentDataPath + saveDirectory + file, size, crc, progressAction, finishAction, postContent);
        downloadRequestList.Add(downloader);
        Log.InfoFormat("download file: {0}", file);
    }

    /// <summary>Plain download straight to the final path, neither resumed nor verified.</summary>
    public void StartDownload(string file, string url, string saveDirectory,
        Action<string, DownLoadProgress>? progressAction, Action<ThreadDownloader>? finishAction, string postContent)
    {
        FrameLoopThread.Check($"{nameof(ResourceDownloadManager)}.{nameof(StartDownload)}");
        var downloader = TakeDownloader(file);
        if (downloader == null)
        {
            return;
        }

        downloader.Init(file, url, AppConst.PersistentDataPath + saveDirectory + file, progressAction, finishAction, postContent);
        downloadRequestList.Add(downloader);
    }

    public bool IsFinishDownload(string file) => finishedRequest.ContainsKey(file);

    public bool IsDownloadSuccess(string file) => finishedRequest.TryGetValue(file, out var success) && success;

    public int FindInDownLoadList(string file) => downloadRequestList.FindIndex(d => d.fileName == file);

    // A file already queued or running keeps its job; the new caller's listeners are never attached.
    private ThreadDownloader? TakeDownloader(string file)
    {
        if (FindInDownLoadList(file) != -1)
        {
            return null;
        }

        finishedRequest.Remove(file);
        return downloadRequestPool.Get();
    }

    protected override void Update()
    {
        if (downloadRequestList.Count == 0)
        {
            return;
        }

        var reachability = Device.Reachability;
        if (reachability != curNetworkStatus)
        {
            curNetworkStatus = reachability;
            if (reachability == NetworkReachability.NotReachable)
            {
                DropQueuedJobs();
            }
        }

        StartQueuedJobs();
        if (curDownloadingCount == 0)
        {
            return;
        }

        var position = 0;
        while (position < curDownloadingCount)
        {
            var job = downloadRequestList[position];
            if (job.downLoadState != DownloadState.Finished)
            {
                ReportProgress(job);
                position++;
                continue;
            }

            finishedRequest[job.fileName] = job.isSuccess;
            downloadRequestList.RemoveAt(position);
            curDownloadingCount--;
            ReportProgress(job);
            ReportFinish(job);
            downloadRequestPool.Release(job);
        }
    }

    // Starts queued jobs in request order until the running ones fill every slot.
    private void StartQueuedJobs()
    {
        var limit = Math.Min(downloadRequestList.Count, MAX_DOWNLOAD_THREADS_COUNT);
        for (var i = curDownloadingCount; i < limit; i++)
        {
            downloadRequestList[i].Start();
            curDownloadingCount++;
        }
    }

    // A listener of game code that throws is logged; the other jobs and listeners of the frame go on.
    private void ReportProgress(ThreadDownloader job) => Callbacks.Run(static j => j.UpdateCallBack(), job, "Download progress listener", this);

    private void ReportFinish(ThreadDownloader job) => Callbacks.Run(static j => j.FinishCallback(), job, "Download finish listener", this);

    // Jobs a listener queues while the drop runs are appended after the dropped range and survive it.
    private void DropQueuedJobs()
    {
        var end = downloadRequestList.Count;
        for (var i = curDownloadingCount; i < end; i++)
        {
            var job = downloadRequestList[i];
            job.LogFailure("not started: the network was lost");
            ReportFinish(job);
            downloadRequestPool.Release(job);
        }

        downloadRequestList.RemoveRange(curDownloadingCount, end - curDownloadingCount);
    }
}
