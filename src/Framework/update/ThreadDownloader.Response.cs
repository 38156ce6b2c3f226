using System.Net;
using System.Net.Http;
using Engine;

namespace ResUpdate;

public partial class ThreadDownloader
{
    // The limit belongs to this attempt's chain of waits and ends with it.
    private async Task ReceiveAsync(CancellationTokenSource current, Task<HttpResponseMessage> sending, AttemptLimit limit)
    {
        using (limit)
        {
            HttpResponseMessage response;
            try
            {
                response = await sending.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!limit.Disarm())
                {
                    Finish(current, false, "response timeout", ResponseTimeoutDetail);
                }
                else if (Finish(current, false, "response callback exception", RefusedCertificateOr(e), cause: e))
                {
                    LogResponseFailure(e);
                }

                return;
            }

            if (!limit.Disarm())
            {
                response.Dispose();
                Finish(current, false, "response timeout", ResponseTimeoutDetail);
                return;
            }

            if (OpenBody(current, response) is { } opened)
            {
                await ReadLoopAsync(current, opened.Body, opened.Dest, limit).ConfigureAwait(false);
            }
        }
    }

    // A refused certificate is named with its problem and the fix instead of the client's "see inner exception".
    private string RefusedCertificateOr(Exception failure) =>
        failure is HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } && webRequest?.RequestUri is { } uri
            && DownloadHttp.RefusalOf(uri.IdnHost) is { } refused
            ? refused
            : failure.Message;

    private static string ResponseTimeoutDetail => $"no response within {MAX_WAIT_TIME} ms";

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
                if (IsResumable && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    // The partial file reaches past the server's file: resuming it can never work.
                    FileUtil.DeleteFile(fileLocalCache);
                }

                response.EnsureSuccessStatusCode();

                // A server that ignores the range sends the whole file: it replaces the partial file from byte 0.
                if (IsResumable && localBytes > 0 && response.StatusCode != HttpStatusCode.PartialContent)
                {
                    BaseLogger.Warning($"The server answered {(int)response.StatusCode} to a range request for {fileName}; the file starts over.");
                    localBytes = 0;
                }

                totalBytes = response.Content.Headers.ContentLength ?? -1;
                if (documentCap > 0 && totalBytes > documentCap)
                {
                    FinishLocked(false, "size verify failed", OverCapDetail($"declares {totalBytes} bytes"));
                    return null;
                }

                if (fileSize != 0 && totalBytes + localBytes != fileSize)
                {
                    FinishLocked(false, "size verify failed",
                        $"the server declares {totalBytes} bytes from byte {localBytes}, the file has {fileSize}");
                    return null;
                }

                var target = IsResumable ? fileLocalCache : savePath;
                var dest = FileUtil.ForceOpenFileStream(target);
                if (dest == null)
                {
                    FinishLocked(false, "open file error", "cannot write " + target);
                    return null;
                }

                destStream = dest;
                if (IsResumable)
                {
                    // The body continues the partial file exactly where the range began.
                    dest.SetLength(localBytes);
                    dest.Seek(localBytes, SeekOrigin.Begin);
                    StartBodyCrc();
                    StartBodySha();
                }

                responseStream = response.Content.ReadAsStream();
                return (responseStream, dest);
            }
            catch (Exception e)
            {
                FinishLocked(false, "response callback exception", e.Message, cause: e);
                failure = e;
            }
        }

        LogResponseFailure(failure);
        return null;
    }

    private static void LogResponseFailure(Exception e) =>
        Log.ErrorFormat("ResCallback exception. message: {0}.", e.Message);

    // One read outstanding at a time; reads that complete at once continue the loop without nesting calls and
    // without touching the limit. Every read is awaited to its end (a timed-out one is cancelled), so the
    // buffer goes back to the pool with no read left that could write into it.
    private async Task ReadLoopAsync(CancellationTokenSource current, Stream body, FileStream dest, AttemptLimit limit)
    {
        var buffer = DownloadBuffers.Rent();
        var floor = new RateFloor(limit.Clock);
        try
        {
            while (true)
            {
                int read;
                var inTime = true;
                try
                {
                    var next = body.ReadAsync(buffer.AsMemory(0, DEFAULT_BUFFER_SIZE), limit.Token);
                    if (next.IsCompletedSuccessfully)
                    {
                        read = next.Result;
                    }
                    else
                    {
                        limit.Arm();
                        read = await next.ConfigureAwait(false);
                        inTime = limit.Disarm();
                    }
                }
                catch (Exception e)
                {
                    var timedOut = !limit.Disarm();
                    Finish(current, false, timedOut ? "read timeout" : "read bytes exception", timedOut ? ReadTimeoutDetail() : e.Message, cause: timedOut ? null : e);
                    return;
                }

                if (!inTime)
                {
                    Finish(current, false, "read timeout", ReadTimeoutDetail());
                    return;
                }

                if (!WriteBlock(current, dest, buffer, read))
                {
                    return;
                }

                if (!floor.Keeps(read))
                {
                    Finish(current, false, "read timeout", floor.Detail(localByteSize));
                    return;
                }
            }
        }
        finally
        {
            DownloadBuffers.Return(buffer);
        }
    }

    private string ReadTimeoutDetail() => $"no data within {MAX_WAIT_TIME} ms after {localByteSize} bytes";

    // Writes one block under the lock; false once the attempt is over (this block ended it, or something else did).
    private bool WriteBlock(CancellationTokenSource current, FileStream dest, byte[] buffer, int read)
    {
        lock (finishLock)
        {
            if (!IsCurrent(current))
            {
                return false;
            }

            try
            {
                if (documentCap > 0 && bytesSize + read > documentCap)
                {
                    FinishLocked(false, "size verify failed", OverCapDetail($"sent {bytesSize + read} bytes or more"));
                    return false;
                }

                dest.Write(buffer, 0, read);
                if (bodyCrcRunning)
                {
                    bodyCrc.Append(buffer.AsSpan(0, read));
                }

                AppendBodySha(buffer.AsSpan(0, read));

                if (read == 0)
                {
                    dest.Flush();
                    var complete = bytesSize == totalBytes;
                    FinishLocked(complete, null, complete ? "" : ShortBodyDetail());
                    return false;
                }

                bytesSize += read;
                var elapsed = (float)(DateTime.Now - startTime).TotalSeconds;
                if (elapsed > 0.0001f)
                {
                    speed = bytesSize / 1024 / elapsed;
                }

                return true;
            }
            catch (Exception e)
            {
                FinishLocked(false, "read bytes exception", e.Message, cause: e);
                return false;
            }
        }
    }

    private string OverCapDetail(string seen) => $"the server {seen}, more than the limit of {documentCap} bytes for {fileName}";

    private string ShortBodyDetail() => totalBytes < 0
        ? $"the server declared no length and sent {bytesSize} bytes"
        : $"the body ended after {bytesSize} of {totalBytes} bytes";
}
