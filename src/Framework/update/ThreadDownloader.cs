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
    public const int DEFAULT_BUFFER_SIZE = 65536;
    public const int MAX_WAIT_TIME = 10000;

    private readonly Lock finishLock = new();
    private readonly Crc32 bodyCrc = new();
    private bool bodyCrcRunning;
    private int state;
    private long bytesSizeValue;
    private long totalBytesValue;
    private long localBytesValue;
    private float speedValue;

    // Identifies the running attempt; cancelling it aborts that attempt's request and reads.
    private CancellationTokenSource? attempt;

    private byte[]? content;
    private string postContent = "";
    private HttpRequestMessage? webRequest;
    private HttpResponseMessage? webResponse;
    private Stream? responseStream;
    private FileStream? destStream;
    private Action<ThreadDownloader>? finishAction;
    private Action<string, DownLoadProgress>? progressAction;
    private Thread? thread;
    private DateTime startTime;

    // The size cap of a release document fetched by a plain download (the manifest); 0 for every other job.
    private long documentCap;

    // What went wrong beyond the short error text (a status, an exception, the sizes seen); logged with it.
    private string failureDetail = "";

    /// <summary>Made by <see cref="Init()"/>, when the pool hands the downloader out.</summary>
    public DownLoadProgress progress { get; private set; } = null!;

    public float speed
    {
        get => Volatile.Read(ref speedValue);
        private set => Volatile.Write(ref speedValue, value);
    }

    public string url { get; private set; } = "";

    public string savePath { get; private set; } = "";

    public string fileLocalCache { get; private set; } = "";

    public long fileSize { get; private set; }

    public string fileCRC { get; private set; } = "";

    public string fileName { get; private set; } = "";

    public bool isSuccess { get; private set; }

    public long bytesSize
    {
        get => Volatile.Read(ref bytesSizeValue);
        private set => Volatile.Write(ref bytesSizeValue, value);
    }

    /// <summary>Read with acquire ordering: once it shows Finished, <see cref="isSuccess"/> and <see cref="errorMsg"/> are final.</summary>
    public DownloadState downLoadState
    {
        get => (DownloadState)Volatile.Read(ref state);
        private set => Volatile.Write(ref state, (int)value);
    }

    public DownLoadType downLoadType { get; private set; }

    public string errorMsg { get; private set; } = "";

    public long localByteSize => bytesSize + localBytes;

    private long totalBytes
    {
        get => Volatile.Read(ref totalBytesValue);
        set => Volatile.Write(ref totalBytesValue, value);
    }

    private long localBytes
    {
        get => Volatile.Read(ref localBytesValue);
        set => Volatile.Write(ref localBytesValue, value);
    }

    private bool IsResumable => downLoadType == DownLoadType.CacheResumeFile;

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
        Store(fileName, url, savePath, progressAction, finishAction, posContent);
        downLoadType = DownLoadType.NewFile;
        downLoadState = DownloadState.Init;
    }

    public void Init(string fileName, string url, string savePath, long size, string crc,
        Action<string, DownLoadProgress>? progressAction, Action<ThreadDownloader>? finishAction, string posContent)
    {
        Store(fileName, url, savePath, progressAction, finishAction, posContent);
        fileSize = size;
        fileCRC = crc;
        LookUpDigest();
        downLoadType = DownLoadType.CacheResumeFile;
        downLoadState = DownloadState.Init;
    }

    private void Store(string fileName, string url, string savePath, Action<string, DownLoadProgress>? progressAction,
        Action<ThreadDownloader>? finishAction, string posContent)
    {
        this.fileName = fileName;
        this.url = url;
        this.savePath = savePath;
        this.progressAction = progressAction;
        this.finishAction = finishAction;
        postContent = posContent;
    }

    public void Start()
    {
        thread = new Thread(Download) { IsBackground = true, Name = "download " + fileName };
        thread.Start();
    }

    public void UpdateCallBack()
    {
        progress.UpdateProgress(localBytes + bytesSize, totalBytes, speed);
        progressAction?.Invoke(fileName, progress);
    }

    public void FinishCallback()
    {
        finishAction?.Invoke(this);
    }

    public void Reset()
    {
        lock (finishLock)
        {
            attempt = null;
            url = "";
            fileName = "";
            savePath = "";
            fileLocalCache = "";
            fileCRC = "";
            postContent = "";
            errorMsg = "";
            failureDetail = "";
            fileSize = 0;
            bytesSize = 0;
            totalBytes = 0;
            localBytes = 0;

            // The rate is this job's: the next job's first reports, before its response, show 0, not the last file's rate.
            speed = 0;
            isSuccess = false;
            bodyCrcRunning = false;
            bodyShaRunning = false;
            expectedDigest = null;
            content = null;
            webRequest = null;
            webResponse = null;
            responseStream = null;
            destStream = null;
            progressAction = null;
            finishAction = null;
            thread = null;
            downLoadState = DownloadState.None;
        }
    }
}
