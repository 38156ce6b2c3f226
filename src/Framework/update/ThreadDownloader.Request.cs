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
    private void Download()
    {
        var current = new CancellationTokenSource();
        lock (finishLock)
        {
            attempt = current;
            isSuccess = false;
            downLoadState = DownloadState.Loading;
            startTime = DateTime.Now;
            documentCap = IsResumable ? 0 : ReleaseDocuments.MaxBytesOf(fileName);
        }

        // The clock is read once per attempt, so one swapped mid-transfer cannot split an attempt over two.
        var whole = documentCap > 0 ? TimeSpan.FromSeconds(ReleaseDocuments.DOCUMENT_TIMEOUT_SECONDS) : Timeout.InfiniteTimeSpan;
        var limit = new AttemptLimit(current.Token, NetworkClock.Provider, whole);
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
                if (fileSize != 0 && localBytes >= fileSize && FinishWholePartial(current))
                {
                    limit.Dispose();
                    return;
                }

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

            limit.Arm();
            sending = DownloadHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
        }
        catch (Exception e)
        {
            limit.Dispose();
            Finish(current, false, e is HttpRequestException ? "web exception" : "download exception", e.Message, cause: e);
            return;
        }

        _ = ReceiveAsync(current, sending, limit);
    }

    /// <summary>
    /// A partial file as long as the expected file or longer: asking for the bytes after its end only earns a 416.
    /// One of the right length and CRC is the file (a crash came between the last write and the rename) and is
    /// finished at once; any other is deleted so this attempt starts from byte 0. True when the attempt has finished.
    /// </summary>
    private bool FinishWholePartial(CancellationTokenSource current)
    {
        if (localBytes == fileSize)
        {
            var crc = fileCRC.Length == 0 ? fileCRC : FileToCRC32.GetFileCRC32(fileLocalCache);
            if (crc == fileCRC && WholePartialMatchesDigest())
            {
                BaseLogger.Info($"The partial file of {fileName} already holds the whole file; it is kept.");
                Finish(current, true, null, crcChecked: true);
                return true;
            }
        }

        BaseLogger.Warning($"The partial file of {fileName} holds {localBytes} bytes that are not the file of {fileSize} bytes; it starts over.");
        FileUtil.DeleteFile(fileLocalCache);
        localBytes = 0;
        return false;
    }
}
