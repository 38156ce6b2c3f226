/*
 * Turns a request snapshot into a WebResponse, reporting the expected failures as results instead
 * of exceptions. FetchAsync picks the path, SendAsync for a server or ReadFileAsync for a file,
 * and maps cancellation to an error text. SendAsync hands the body to ReadBodyAsync, which
 * enforces the size cap and re-arms the idle limit. Requests share only the HTTP client; their
 * time limits live in token sources created per request.
 */
using System.Buffers;
using System.Net;

namespace Engine;

/// <summary>Carries requests over one shared HTTP client, or reads them from the file system; runs off the frame loop.</summary>
internal static class WebTransport
{
    // One client for the process: connections are pooled, certificates get the platform's ordinary checks.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        // Switches off the client's own default limit, which would otherwise cut off long
        // requests; FetchAsync applies the limits through its tokens.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// A minimum: the pool may hand out a larger array, and a read may fill all of it.
    /// </summary>
    private const int BodyBlockSize = 81920;

    public static async Task<WebResponse> FetchAsync(RequestSnapshot request, CancellationToken abort)
    {
        var target = request.Target;
        if (target.Http is null && target.FilePath is null)
        {
            return WebResponse.Failed(WebErrors.UnsupportedUrl);
        }

        // Both limits run on the network clock; the idle one is armed only while a server is being waited for.
        var whole = request.TimeoutSeconds > 0 ? TimeSpan.FromSeconds(request.TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        using var timeout = new CancellationTokenSource(whole, request.Clock);
        using var idle = new CancellationTokenSource(Timeout.InfiniteTimeSpan, request.Clock);
        // Any of the three sources stops the work, yet they stay separate so the catch below can
        // tell an abort from a limit.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token, idle.Token);
        try
        {
            // Awaited here rather than returned as a task: otherwise the token sources would be
            // disposed while the request still runs, and the catch would miss its cancellation.
            return target.Http is not null
                ? await SendAsync(target.Http, request, new IdleWatch(idle, request.IdleTimeoutSeconds), linked.Token).ConfigureAwait(false)
                : await ReadFileAsync(target.FilePath!, request.MaxBodyBytes, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (linked.IsCancellationRequested)
        {
            // An abort wins when a limit has run out as well.
            return WebResponse.Failed(abort.IsCancellationRequested ? WebErrors.Aborted : WebErrors.Timeout);
        }
    }

    private static async Task<WebResponse> SendAsync(Uri uri, RequestSnapshot request, IdleWatch idle, CancellationToken token)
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
            // The client keeps body headers such as Content-Language apart and refuses them on the
            // message, so a refused header moves to the content, replacing a Content-Type set
            // above. Without a body it is dropped.
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        try
        {
            // Armed before sending, so connecting and waiting for the headers count as idle time;
            // the second call gives the body a fresh period.
            idle.Heard();
            // Returns once the headers are in; by default the client would buffer the whole body
            // first, out of reach of the cap and the idle limit.
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            idle.Heard();
            var code = (int)response.StatusCode;
            var body = await ReadBodyAsync(response.Content, request.MaxBodyBytes, idle, token).ConfigureAwait(false);
            if (body is null)
            {
                // Status and headers are kept although the body is dropped; an error status that
                // is too long also ends here.
                return new WebResponse(WebRequestResult.DataProcessingError, WebErrors.BodyTooLarge(request.MaxBodyBytes), code, null, HeadersOf(response));
            }

            var ok = response.IsSuccessStatusCode;
            // Gives "HTTP/1.1 404 Not Found"; with an empty reason phrase the trim removes the
            // space left after the code.
            var error = ok ? null : $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            return new WebResponse(ok ? WebRequestResult.Success : WebRequestResult.ProtocolError, error, code, body, HeadersOf(response));
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.SecureConnectionError)
        {
            return WebResponse.Failed(WebErrors.SecureConnection) with { Detail = TlsFailure.Describe(e) };
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failed(e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => WebErrors.CannotResolve,
                HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => WebErrors.ReceiveFailed,
                _ => WebErrors.CannotConnect,
            });
        }
        catch (IOException)
        {
            // A transfer that breaks off inside the body surfaces from the stream as an
            // IOException, not as an HttpRequestException.
            return WebResponse.Failed(WebErrors.ReceiveFailed);
        }
    }

    // Read block by block so that every block that arrives restarts the idle limit; null once the body passes the cap
    // (a declared length past it is refused before any of the body is read).
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long cap, IdleWatch idle, CancellationToken token)
    {
        // Null when the server declares no length; the comparison is then false and the loop alone
        // enforces the cap.
        var declared = content.Headers.ContentLength;
        if (cap > 0 && declared > cap)
        {
            return null;
        }

        await using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // The declared length only sizes the buffer in advance, sparing regrowth; what counts is
        // the bytes that arrive.
        using var collected = declared is > 0 and <= int.MaxValue and var length ? new MemoryStream((int)length) : new MemoryStream();
        var block = ArrayPool<byte>.Shared.Rent(BodyBlockSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(block, token).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so the buffer never exceeds the cap: with a cap of 100
                // and 90 collected, 10 more bytes pass and 11 return null.
                if (cap > 0 && collected.Length + read > cap)
                {
                    return null;
                }

                collected.Write(block, 0, read);
                idle.Heard();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }

        return collected.ToArray();
    }

    private static async Task<WebResponse> ReadFileAsync(string path, long cap, CancellationToken token)
    {
        try
        {
            // Checks the size before loading anything. A missing file throws here or, without a
            // cap, in the read below; the catch handles both.
            if (cap > 0 && new FileInfo(path).Length > cap)
            {
                return new WebResponse(WebRequestResult.DataProcessingError, WebErrors.BodyTooLarge(cap), (long)HttpStatusCode.OK, null, WebResponse.NoHeaders);
            }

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
        // Ignores case, so GetResponseHeader finds "content-type" as well as "Content-Type".
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            // A header sent twice with a and b becomes "a, b".
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }
}
