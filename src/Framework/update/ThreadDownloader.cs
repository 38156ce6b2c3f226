using System.IO.Hashing;
using System.Net.Http;

namespace ResUpdate;

/// <summary>
/// One download job: set up on its own background thread, the response and body arrive on pool threads.
/// Every attempt ends once, in <see cref="DownloadState.Finished"/>, under this downloader's lock;
/// anything of that attempt arriving later is ignored.
/// </summary>
public partial class ThreadDownloader
{
    // A quarter MiB a read: each read frees that much of the socket's window at once, so a fast server's data
    // arrives in fewer, larger pieces, and every piece costs a wake-up of the socket and pool threads.
    public const int DEFAULT_BUFFER_SIZE = 1 << 18;
    public const int MAX_WAIT_TIME = 10000;

    private readonly Lock finishLock = new();
    private readonly Crc32 bodyCrc = new();

    // This job's state; a new job replaces it whole.
    private DownloadJob job = new();

    /// <summary>Made by <see cref="Init()"/>, when the pool hands the downloader out.</summary>
    public DownLoadProgress progress { get; private set; } = null!;

    public float speed => job.Speed;

    public string url => job.url;

    public string savePath => job.savePath;

    public string fileLocalCache => job.fileLocalCache;

    public long fileSize => job.fileSize;

    public string fileCRC => job.fileCRC;

    public string fileName => job.fileName;

    public bool isSuccess => job.isSuccess;

    public long bytesSize => job.BytesSize;

    /// <summary>Read with acquire ordering: once it shows Finished, <see cref="isSuccess"/> and <see cref="errorMsg"/> are final.</summary>
    public DownloadState downLoadState => job.State;

    public DownLoadType downLoadType => job.type;

    public string errorMsg => job.errorMsg;

    public long localByteSize => job.BytesSize + job.LocalBytes;

    /// <summary>
    /// Readies a downloader taken from the pool. Its read buffer comes from <see cref="DownloadBuffers"/> when the
    /// body begins to arrive, so queued and waiting jobs hold none.
    /// </summary>
    public void Init()
    {
        progress ??= new DownLoadProgress();
    }

    public void Init(string fileName, string url, string savePath, Action<string, DownLoadProgress>? progressAction,
        Action<ThreadDownloader>? finishAction, string posContent)
    {
        job = new DownloadJob(fileName, url, savePath, DownLoadType.NewFile, progressAction, finishAction, posContent);
    }

    public void Init(string fileName, string url, string savePath, long size, string crc,
        Action<string, DownLoadProgress>? progressAction, Action<ThreadDownloader>? finishAction, string posContent)
    {
        var resumable = new DownloadJob(fileName, url, savePath, DownLoadType.CacheResumeFile, progressAction, finishAction, posContent)
        {
            fileSize = size,
            fileCRC = crc,
        };
        LookUpDigest(resumable);
        job = resumable;
    }

    public void Start()
    {
        var current = job;
        current.thread = new Thread(() => Download(current)) { IsBackground = true, Name = "download " + current.fileName };
        current.thread.Start();
    }

    public void UpdateCallBack()
    {
        var current = job;
        progress.UpdateProgress(current.LocalBytes + current.BytesSize, current.TotalBytes, current.Speed);
        current.progressAction?.Invoke(current.fileName, progress);
    }

    public void FinishCallback()
    {
        job.finishAction?.Invoke(this);
    }

    /// <summary>Drops the job: whatever of it still arrives finds it no longer current and is ignored.</summary>
    public void Reset()
    {
        lock (finishLock)
        {
            job = new DownloadJob();
        }
    }
}
