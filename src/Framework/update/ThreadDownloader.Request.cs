using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace ResUpdate;

public partial class ThreadDownloader
{
    private const string FormContentType = "application/x-www-form-urlencoded;charset=UTF-8";

    // On the downloader's own thread: sets the request up and hands the rest to the pool threads.
    private void Download(DownloadJob job)
    {
        var current = new CancellationTokenSource();
        lock (finishLock)
        {
            job.attempt = current;
            job.isSuccess = false;
            job.State = DownloadState.Loading;

            // The clock is read once per attempt, so one swapped mid-transfer cannot split an attempt over two.
            job.clock = NetworkClock.Provider;
            job.started = job.clock.GetTimestamp();
            job.documentCap = job.IsResumable ? 0 : ReleaseDocuments.MaxBytesOf(job.fileName);
        }

        var whole = job.documentCap > 0 ? TimeSpan.FromSeconds(ReleaseDocuments.DOCUMENT_TIMEOUT_SECONDS) : Timeout.InfiniteTimeSpan;
        var limit = new AttemptLimit(current.Token, job.clock, whole);
        Task<HttpResponseMessage> sending;
        try
        {
            var address = job.url + job.fileName;
            var uri = new Uri(address, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                throw new NotSupportedException("not an HTTP address: " + address);
            }

            var request = new HttpRequestMessage(job.postContent.Length == 0 ? HttpMethod.Get : HttpMethod.Post, uri)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            };
            job.webRequest = request;
            Log.Warning(address);

            if (job.IsResumable)
            {
                job.fileLocalCache = job.savePath + ".tmp";
                job.LocalBytes = FileUtil.GetFileBytesSize(job.fileLocalCache);
                if (job.fileSize != 0 && job.LocalBytes >= job.fileSize && FinishWholePartial(job, current))
                {
                    limit.Dispose();
                    return;
                }

                request.Headers.Range = new RangeHeaderValue(job.LocalBytes, null);
            }
            else
            {
                FileUtil.DeleteFile(job.savePath);
            }

            if (job.postContent.Length != 0)
            {
                job.content = Encoding.UTF8.GetBytes(job.postContent);
                var body = new ByteArrayContent(job.content);
                body.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
                body.Headers.ContentLength = job.content.Length;
                request.Content = body;
            }

            limit.Arm();
            sending = DownloadHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
        }
        catch (Exception e)
        {
            limit.Dispose();
            Finish(job, current, false, e is HttpRequestException ? "web exception" : "download exception", e.Message, cause: e);
            return;
        }

        _ = ReceiveAsync(job, current, sending, limit);
    }

    /// <summary>
    /// A partial file as long as the expected file or longer: asking for the bytes after its end only earns a 416.
    /// One of the right length and CRC is the file (a crash came between the last write and the rename) and is
    /// finished at once; any other is deleted so this attempt starts from byte 0. True when the attempt has finished.
    /// </summary>
    private bool FinishWholePartial(DownloadJob job, CancellationTokenSource current)
    {
        if (job.LocalBytes == job.fileSize)
        {
            if (WholePartialIsTheFile(job))
            {
                BaseLogger.Info($"The partial file of {job.fileName} already holds the whole file; it is kept.");
                Finish(job, current, true, null, crcChecked: true);
                return true;
            }
        }

        BaseLogger.Warning($"The partial file of {job.fileName} holds {job.LocalBytes} bytes that are not the file of {job.fileSize} bytes; it starts over.");
        FileUtil.DeleteFile(job.fileLocalCache);
        job.LocalBytes = 0;
        return false;
    }
}
