using System.Net.Http;

namespace ResUpdate;

/// <summary>
/// Everything one job of a pooled <see cref="ThreadDownloader"/> knows. The downloader's Init makes a new one and
/// its Reset drops it, so nothing a job sets is ever seen by the next; a late callback of a dropped job writes
/// into that job alone. The counters that other threads read go through <see cref="Volatile"/>.
/// </summary>
internal sealed class DownloadJob
{
    private int state;
    private long bytesSize;
    private long totalBytes;
    private long localBytes;
    private float speed;

    public readonly string fileName = "";
    public readonly string url = "";
    public readonly string savePath = "";
    public readonly DownLoadType type;
    public readonly Action<string, DownLoadProgress>? progressAction;
    public readonly Action<ThreadDownloader>? finishAction;
    public readonly string postContent = "";

    public long fileSize;
    public string fileCRC = "";

    // A file of a signed release must also have the SHA-256 its statement lists.
    public FileDigest? expectedDigest;
    public string fileLocalCache = "";
    public Thread? thread;

    // Identifies the running attempt; cancelling it aborts that attempt's request and reads.
    public CancellationTokenSource? attempt;

    // The clock of the running attempt, read once when it starts, and the moment it started on it.
    public TimeProvider clock = TimeProvider.System;
    public long started;

    // The size cap of a release document fetched by a plain download (the manifest); 0 for every other job.
    public long documentCap;

    public byte[]? content;
    public HttpRequestMessage? webRequest;
    public HttpResponseMessage? webResponse;
    public Stream? responseStream;
    public FileStream? destStream;
    public bool bodyCrcRunning;
    public bool bodyShaRunning;
    public bool isSuccess;
    public string errorMsg = "";

    // What went wrong beyond the short error text (a status, an exception, the sizes seen); logged with it.
    public string failureDetail = "";

    /// <summary>The blank job of an idle downloader.</summary>
    public DownloadJob()
    {
    }

    public DownloadJob(string fileName, string url, string savePath, DownLoadType type,
        Action<string, DownLoadProgress>? progressAction, Action<ThreadDownloader>? finishAction, string postContent)
    {
        this.fileName = fileName;
        this.url = url;
        this.savePath = savePath;
        this.type = type;
        this.progressAction = progressAction;
        this.finishAction = finishAction;
        this.postContent = postContent;
        State = DownloadState.Init;
    }

    public bool IsResumable => type == DownLoadType.CacheResumeFile;

    public DownloadState State
    {
        get => (DownloadState)Volatile.Read(ref state);
        set => Volatile.Write(ref state, (int)value);
    }

    public long BytesSize
    {
        get => Volatile.Read(ref bytesSize);
        set => Volatile.Write(ref bytesSize, value);
    }

    public long TotalBytes
    {
        get => Volatile.Read(ref totalBytes);
        set => Volatile.Write(ref totalBytes, value);
    }

    public long LocalBytes
    {
        get => Volatile.Read(ref localBytes);
        set => Volatile.Write(ref localBytes, value);
    }

    public float Speed
    {
        get => Volatile.Read(ref speed);
        set => Volatile.Write(ref speed, value);
    }
}
