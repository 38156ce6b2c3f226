namespace Engine;

/// <summary>
/// The engine's web request: a GET or POST over HTTP(S), or a read of a "file://" URL or a path inside
/// the streaming assets directory. It runs in the background and completes on the frame loop.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _abort = new();
    private IReadOnlyDictionary<string, string> _responseHeaders = WebResponse.NoHeaders;
    private WebRequestAsyncOperation? _operation;
    private bool _disposed;

    public WebRequest(string url, string method, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        this.url = url;
        this.method = method;
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    public string url { get; }

    public string method { get; }

    /// <summary>Seconds the whole request may take; 0, the default, sets no limit.</summary>
    public int timeout { get; set; }

    /// <summary>Seconds the request may go without receiving a byte (waiting for the answer or inside its body); 0, the default, sets no limit.</summary>
    public int idleTimeout { get; set; }

    /// <summary>Largest body accepted, in bytes: a longer one fails the request at the cap, unread beyond it. 0, the default, sets no cap.</summary>
    public long maxBodySize { get; set; }

    public DownloadHandler? downloadHandler { get; }

    public UploadHandler? uploadHandler { get; }

    public bool isDone { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Null on success, else a short text such as "HTTP/1.1 404 Not Found" or "Cannot connect to destination host".</summary>
    public string? error { get; private set; }

    /// <summary>What lay behind <see cref="error"/> when the short text cannot say it (why a certificate was refused); null otherwise.</summary>
    public string? errorDetail { get; private set; }

    /// <summary>The HTTP status, 200 for a file read, 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The picture of a texture request that succeeded.</summary>
    public Texture2D? texture => (downloadHandler as DownloadHandlerTexture)?.texture;

    /// <summary>A text or bytes GET.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandler());

    /// <summary>A GET whose PNG or JPEG body is decoded into <see cref="texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, MethodGet, new DownloadHandlerTexture());

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, MethodPost, new DownloadHandler(), new UploadHandler(body, contentType));

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation is not null)
        {
            throw new InvalidOperationException("Headers cannot change once the request is sent.");
        }

        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the request once; the operation completes on the frame loop.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
        {
            throw new InvalidOperationException($"The request to {url} was sent already.");
        }

        _operation = new WebRequestAsyncOperation(this);
        var snapshot = new RequestSnapshot(url, RequestTarget.Of(url), method, uploadHandler?.data, uploadHandler?.contentType, _headers.ToArray(),
            timeout, idleTimeout, maxBodySize, NetworkClock.Provider);
        var handler = downloadHandler;
        var token = _abort.Token;
        if (BackgroundReads.RunInline && snapshot.Target.FilePath is not null)
        {
            // Tests read files inside the call; the result still reaches the caller on the next frame.
            var response = FetchAndProcess(snapshot, handler, token).GetAwaiter().GetResult();
            MainThread.Post(() => Finish(response));
            return _operation;
        }

        _ = Task.Run(async () =>
        {
            var response = await FetchAndProcess(snapshot, handler, token).ConfigureAwait(false);
            MainThread.Post(() => Finish(response));
        });
        return _operation;
    }

    /// <summary>Aborts a request in flight and drops its body and upload.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _abort.Cancel();
        downloadHandler?.Release();
        uploadHandler?.Dispose();
    }

    private static async Task<WebResponse> FetchAndProcess(RequestSnapshot snapshot, DownloadHandler? handler, CancellationToken token)
    {
        WebResponse response;
        try
        {
            response = await WebTransport.FetchAsync(snapshot, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A fault of the transport itself: the caller still gets a finished request, the log gets the cause.
            Log.Error($"Web request to {snapshot.Url} failed unexpectedly: {e}");
            return WebResponse.Failed(e.Message);
        }

        if (response.Result != WebRequestResult.Success || handler is null || response.Body is null)
        {
            return response;
        }

        try
        {
            handler.Process(response.Body, snapshot.Url);
            return response;
        }
        catch (InvalidDataException e)
        {
            return response with { Result = WebRequestResult.DataProcessingError, Error = e.Message };
        }
    }

    private void Finish(WebResponse response)
    {
        if (_disposed)
        {
            result = WebRequestResult.ConnectionError;
            error = WebErrors.Aborted;
        }
        else
        {
            result = response.Result;
            error = response.Error;
            errorDetail = response.Detail;
            responseCode = response.ResponseCode;
            _responseHeaders = response.Headers;
            if (response.Body is not null)
            {
                downloadHandler?.Receive(response.Body);
            }
        }

        isDone = true;
        _operation!.Finish();
    }
}
