using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace ResUpdate;

/// <summary>
/// One download job: set up on its own background thread, the response and body arrive on pool threads.
/// Every attempt ends once, in <see cref="DownloadState.Finished"/>, under this downloader's lock;
/// anything of that attempt arriving later is ignored.
/// </summary>
public class ThreadDownloader
{
    public const int DEFAULT_BUFFER_SIZE = 65536;
    public const int MAX_WAIT_TIME = 10000;

    private const string FormContentType = "application/x-www-form-urlencoded;charset=UTF-8";
    private static readonly TimeSpan WaitLimit = TimeSpan.FromMilliseconds(MAX_WAIT_TIME);

    private readonly Lock finishLock = new();
    private int state;
    private long bytesSizeValue;
    private long totalBytesValue;
    private long localBytesValue;
    private float speedValue;

    // Identifies the running attempt; cancelling it aborts that attempt's request and reads.
    private CancellationTokenSource? attempt;

    private byte[]? readBuffer;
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

    public DownLoadProgress progress { get; private set; } = new();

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

    public void Init()
    {
        readBuffer ??= new byte[DEFAULT_BUFFER_SIZE];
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
            fileSize = 0;
            bytesSize = 0;
            totalBytes = 0;
            localBytes = 0;
            isSuccess = false;
            readBuffer = null;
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

    private void Download()
    {
        var current = new CancellationTokenSource();
        byte[] buffer;
        lock (finishLock)
        {
            attempt = current;
            isSuccess = false;
            downLoadState = DownloadState.Loading;
            startTime = DateTime.Now;
            buffer = readBuffer ??= new byte[DEFAULT_BUFFER_SIZE];
        }

        Task<HttpResponseMessage> sending;
        try
        {
            var address = url + fileName;
            var uri = new Uri(address, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                throw new NotSupportedException("not an HTTP address: " + address);
            }

            var request = new HttpRequestMessage(postContent.Length == 0 ? HttpMethod.Get : HttpMethod.Post, uri)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            };
            webRequest = request;
            Log.Warning(address);

            if (IsResumable)
            {
                fileLocalCache = savePath + ".tmp";
                localBytes = FileUtil.GetFileBytesSize(fileLocalCache);
                request.Headers.Range = new RangeHeaderValue(localBytes, null);
            }
            else
            {
                FileUtil.DeleteFile(savePath);
            }

            if (postContent.Length != 0)
            {
                content = Encoding.UTF8.GetBytes(postContent);
                var body = new ByteArrayContent(content);
                body.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
                body.Headers.ContentLength = content.Length;
                request.Content = body;
            }

            sending = DownloadHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, current.Token);
        }
        catch (Exception e)
        {
            Finish(current, false, e is HttpRequestException ? "web exception" : "download exception");
            return;
        }

        _ = ReceiveAsync(current, sending, buffer);
    }

    private async Task ReceiveAsync(CancellationTokenSource current, Task<HttpResponseMessage> sending, byte[] buffer)
    {
        HttpResponseMessage response;
        try
        {
            response = await sending.WaitAsync(WaitLimit).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _ = sending.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            Finish(current, false, "response timeout");
            return;
        }
        catch (Exception e)
        {
            if (Finish(current, false, "response callback exception"))
            {
                LogResponseFailure(e);
            }

            return;
        }

        if (OpenBody(current, response) is { } opened)
        {
            await ReadLoopAsync(current, opened.Body, opened.Dest, buffer).ConfigureAwait(false);
        }
    }

    // The response callback proper: checks the declared length and opens the destination for the body.
    private (Stream Body, FileStream Dest)? OpenBody(CancellationTokenSource current, HttpResponseMessage response)
    {
        Exception failure;
        lock (finishLock)
        {
            if (!IsCurrent(current))
            {
                response.Dispose();
                return null;
            }

            try
            {
                speed = 0;
                webResponse = response;
                response.EnsureSuccessStatusCode();
                totalBytes = response.Content.Headers.ContentLength ?? -1;
                if (fileSize != 0 && totalBytes + localBytes != fileSize)
                {
                    FinishLocked(false, "size verify failed");
                    return null;
                }

                var dest = FileUtil.ForceOpenFileStream(IsResumable ? fileLocalCache : savePath);
                if (dest == null)
                {
                    FinishLocked(false, "open file error");
                    return null;
                }

                destStream = dest;
                if (IsResumable)
                {
                    dest.Seek(0, SeekOrigin.End);
                }

                responseStream = response.Content.ReadAsStream();
                return (responseStream, dest);
            }
            catch (Exception e)
            {
                FinishLocked(false, "response callback exception");
                failure = e;
            }
        }

        LogResponseFailure(failure);
        return null;
    }

    private static void LogResponseFailure(Exception e) =>
        Log.ErrorFormat("ResCallback exception. message: {0}.", e.Message);

    // One read outstanding at a time; reads that complete at once continue the loop without nesting calls.
    private async Task ReadLoopAsync(CancellationTokenSource current, Stream body, FileStream dest, byte[] buffer)
    {
        while (true)
        {
            int read;
            try
            {
                var pending = body.ReadAsync(buffer.AsMemory(0, DEFAULT_BUFFER_SIZE), current.Token);
                read = pending.IsCompletedSuccessfully
                    ? pending.Result
                    : await pending.AsTask().WaitAsync(WaitLimit).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                Finish(current, false, "read timeout");
                return;
            }
            catch (Exception)
            {
                Finish(current, false, "read bytes exception");
                return;
            }

            lock (finishLock)
            {
                if (!IsCurrent(current))
                {
                    return;
                }

                try
                {
                    dest.Write(buffer, 0, read);
                    if (read == 0)
                    {
                        dest.Flush();
                        FinishLocked(bytesSize == totalBytes, null);
                        return;
                    }

                    bytesSize += read;
                    var elapsed = (float)(DateTime.Now - startTime).TotalSeconds;
                    if (elapsed > 0.0001f)
                    {
                        speed = bytesSize / 1024 / elapsed;
                    }
                }
                catch (Exception)
                {
                    FinishLocked(false, "read bytes exception");
                    return;
                }
            }
        }
    }

    private bool IsCurrent(CancellationTokenSource current) =>
        ReferenceEquals(attempt, current) && downLoadState == DownloadState.Loading;

    private bool Finish(CancellationTokenSource current, bool tmpSuccess, string? error)
    {
        lock (finishLock)
        {
            if (!IsCurrent(current))
            {
                return false;
            }

            FinishLocked(tmpSuccess, error);
            return true;
        }
    }

    // Caller holds finishLock and has checked that the attempt is still running.
    private void FinishLocked(bool tmpSuccess, string? error)
    {
        if (error != null)
        {
            errorMsg = error;
        }

        // Aborts whatever of this attempt is still in flight; its callbacks run elsewhere, not under this lock.
        _ = attempt!.CancelAsync();
        attempt = null;

        var ok = true;
        try
        {
            webResponse?.Dispose();
            responseStream?.Dispose();
            destStream?.Dispose();
            if (tmpSuccess && IsResumable)
            {
                if (fileCRC.Length == 0 || FileToCRC32.GetFileCRC32(fileLocalCache) == fileCRC)
                {
                    FileUtil.MoveFile(fileLocalCache, savePath);
                }
                else
                {
                    FileUtil.DeleteFile(fileLocalCache);
                    errorMsg = "crc verify failed";
                    ok = false;
                }
            }
        }
        catch (Exception e)
        {
            errorMsg = "finish file exception";
            ok = false;
            Log.ErrorFormat("FinishDownload exception. message: {0}.", e.Message);
        }

        isSuccess = ok && tmpSuccess;
        downLoadState = DownloadState.Finished;
    }
}
