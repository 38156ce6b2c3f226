using System.Net;

namespace Engine;

/// <summary>Carries requests over one shared HTTP client, or reads them from the file system; runs off the frame loop.</summary>
internal static class WebTransport
{
    // One client for the process: connections are pooled, certificates get the platform's ordinary checks.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<WebResponse> FetchAsync(RequestSnapshot request, CancellationToken abort)
    {
        var target = request.Target;
        if (target.Http is null && target.FilePath is null)
        {
            return WebResponse.Failed(WebErrors.UnsupportedUrl);
        }

        using var timeout = request.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(request.TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        try
        {
            return target.Http is not null
                ? await SendAsync(target.Http, request, linked.Token).ConfigureAwait(false)
                : await ReadFileAsync(target.FilePath!, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (linked.IsCancellationRequested)
        {
            return WebResponse.Failed(abort.IsCancellationRequested ? WebErrors.Aborted : WebErrors.Timeout);
        }
    }

    private static async Task<WebResponse> SendAsync(Uri uri, RequestSnapshot request, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType is not null)
            {
                // Kept exactly as given: servers and tests may compare the header text itself.
                message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
            }
        }

        foreach (var (name, value) in request.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var ok = response.IsSuccessStatusCode;
            var error = ok ? null : $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            return new WebResponse(ok ? WebRequestResult.Success : WebRequestResult.ProtocolError, error, code, body, HeadersOf(response));
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failed(e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => WebErrors.CannotResolve,
                HttpRequestError.SecureConnectionError => WebErrors.SecureConnection,
                HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => WebErrors.ReceiveFailed,
                _ => WebErrors.CannotConnect,
            });
        }
        catch (IOException)
        {
            return WebResponse.Failed(WebErrors.ReceiveFailed);
        }
    }

    private static async Task<WebResponse> ReadFileAsync(string path, CancellationToken token)
    {
        try
        {
            var body = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            return new WebResponse(WebRequestResult.Success, null, (long)HttpStatusCode.OK, body, WebResponse.NoHeaders);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebResponse.Failed(WebErrors.CannotConnect);
        }
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }
}
