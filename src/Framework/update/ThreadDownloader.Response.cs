using System.Net;
using System.Net.Http;
using Engine;

namespace ResUpdate;

public partial class ThreadDownloader
{
    // The limit belongs to this attempt's chain of waits and ends with it.
    private async Task ReceiveAsync(DownloadJob job, CancellationTokenSource current, Task<HttpResponseMessage> sending, AttemptLimit limit)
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
                    Finish(job, current, false, "response timeout", ResponseTimeoutDetail);
                }
                else if (Finish(job, current, false, "response callback exception", RefusedCertificateOr(job, e), cause: e))
                {
                    LogResponseFailure(e);
                }

                return;
            }

            if (!limit.Disarm())
            {
                response.Dispose();
                Finish(job, current, false, "response timeout", ResponseTimeoutDetail);
                return;
            }

            if (OpenBody(job, current, response) is { } opened)
            {
                await ReadLoopAsync(job, current, opened.Body, opened.Dest, limit).ConfigureAwait(false);
            }
        }
    }

    // A refused certificate is named with its problem and the fix instead of the client's "see inner exception".
    private static string RefusedCertificateOr(DownloadJob job, Exception failure) =>
        failure is HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } && job.webRequest?.RequestUri is { } uri
            && DownloadHttp.RefusalOf(uri.IdnHost) is { } refused
            ? refused
            : failure.Message;

    private static string ResponseTimeoutDetail => $"no response within {MAX_WAIT_TIME} ms";

    // The response callback proper: checks the declared length and opens the destination for the body.
    private (Stream Body, FileStream Dest)? OpenBody(DownloadJob job, CancellationTokenSource current, HttpResponseMessage response)
    {
        Exception failure;
        lock (finishLock)
        {
            if (!IsCurrent(job, current))
            {
                response.Dispose();
                return null;
            }

            try
            {
                job.Speed = 0;
                job.webResponse = response;
                if (job.IsResumable && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    // The partial file reaches past the server's file: resuming it can never work.
                    FileUtil.DeleteFile(job.fileLocalCache);
                }

                response.EnsureSuccessStatusCode();

                // A server that ignores the range sends the whole file: it replaces the partial file from byte 0.
                if (job.IsResumable && job.LocalBytes > 0 && response.StatusCode != HttpStatusCode.PartialContent)
                {
                    BaseLogger.Warning($"The server answered {(int)response.StatusCode} to a range request for {job.fileName}; the file starts over.");
                    job.LocalBytes = 0;
                }

                job.TotalBytes = response.Content.Headers.ContentLength ?? -1;
                if (job.documentCap > 0 && job.TotalBytes > job.documentCap)
                {
                    FinishLocked(job, false, "size verify failed", OverCapDetail(job, $"declares {job.TotalBytes} bytes"));
                    return null;
                }

                if (job.fileSize != 0 && job.TotalBytes + job.LocalBytes != job.fileSize)
                {
                    FinishLocked(job, false, "size verify failed",
                        $"the server declares {job.TotalBytes} bytes from byte {job.LocalBytes}, the file has {job.fileSize}");
                    return null;
                }

                var target = job.IsResumable ? job.fileLocalCache : job.savePath;
                var dest = FileUtil.ForceOpenFileStream(target);
                if (dest == null)
                {
                    FinishLocked(job, false, "open file error", "cannot write " + target);
                    return null;
                }

                job.destStream = dest;
                if (job.IsResumable)
                {
                    // The body continues the partial file exactly where the range began. A file already of that
                    // length is left untouched: ext4 writes back on close a file truncated to 0, 30 ms per 200 MiB.
                    if (dest.Length != job.LocalBytes)
                    {
                        dest.SetLength(job.LocalBytes);
                    }

                    dest.Seek(job.LocalBytes, SeekOrigin.Begin);
                    StartBodyCrc(job);
                    StartBodySha(job);
                }

                job.responseStream = response.Content.ReadAsStream();
                return (job.responseStream, dest);
            }
            catch (Exception e)
            {
                FinishLocked(job, false, "response callback exception", e.Message, cause: e);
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
    private async Task ReadLoopAsync(DownloadJob job, CancellationTokenSource current, Stream body, FileStream dest, AttemptLimit limit)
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
                    Finish(job, current, false, timedOut ? "read timeout" : "read bytes exception", timedOut ? ReadTimeoutDetail(job) : e.Message, cause: timedOut ? null : e);
                    return;
                }

                if (!inTime)
                {
                    Finish(job, current, false, "read timeout", ReadTimeoutDetail(job));
                    return;
                }

                if (!WriteBlock(job, current, dest, buffer, read))
                {
                    return;
                }

                if (!floor.Keeps(read))
                {
                    Finish(job, current, false, "read timeout", floor.Detail(job.BytesSize + job.LocalBytes));
                    return;
                }
            }
        }
        finally
        {
            DownloadBuffers.Return(buffer);
        }
    }

    private static string ReadTimeoutDetail(DownloadJob job) => $"no data within {MAX_WAIT_TIME} ms after {job.BytesSize + job.LocalBytes} bytes";

    // Writes one block under the lock; false once the attempt is over (this block ended it, or something else did).
    private bool WriteBlock(DownloadJob job, CancellationTokenSource current, FileStream dest, byte[] buffer, int read)
    {
        lock (finishLock)
        {
            if (!IsCurrent(job, current))
            {
                return false;
            }

            try
            {
                if (job.documentCap > 0 && job.BytesSize + read > job.documentCap)
                {
                    FinishLocked(job, false, "size verify failed", OverCapDetail(job, $"sent {job.BytesSize + read} bytes or more"));
                    return false;
                }

                dest.Write(buffer, 0, read);
                if (job.bodyCrcRunning)
                {
                    bodyCrc.Append(buffer.AsSpan(0, read));
                }

                AppendBodySha(job, buffer.AsSpan(0, read));

                if (read == 0)
                {
                    dest.Flush();
                    var complete = job.BytesSize == job.TotalBytes;
                    FinishLocked(job, complete, null, complete ? "" : ShortBodyDetail(job));
                    return false;
                }

                job.BytesSize += read;

                // Under a millisecond counts as one, so a clock that has not moved yet still gives a rate.
                var elapsed = Math.Max(job.clock.GetElapsedTime(job.started).TotalSeconds, 0.001);
                job.Speed = (float)(job.BytesSize / 1024 / elapsed);

                return true;
            }
            catch (Exception e)
            {
                FinishLocked(job, false, "read bytes exception", e.Message, cause: e);
                return false;
            }
        }
    }

    private static string OverCapDetail(DownloadJob job, string seen) =>
        $"the server {seen}, more than the limit of {job.documentCap} bytes for {job.fileName}";

    private static string ShortBodyDetail(DownloadJob job) => job.TotalBytes < 0
        ? $"the server declared no length and sent {job.BytesSize} bytes"
        : $"the body ended after {job.BytesSize} of {job.TotalBytes} bytes";
}
