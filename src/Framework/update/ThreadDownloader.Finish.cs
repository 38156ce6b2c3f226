namespace ResUpdate;

public partial class ThreadDownloader
{
    private bool IsCurrent(CancellationTokenSource current) =>
        ReferenceEquals(attempt, current) && downLoadState == DownloadState.Loading;

    private bool Finish(CancellationTokenSource current, bool tmpSuccess, string? error, string detail = "", bool crcChecked = false, Exception? cause = null)
    {
        lock (finishLock)
        {
            if (!IsCurrent(current))
            {
                return false;
            }

            FinishLocked(tmpSuccess, error, detail, crcChecked, cause);
            return true;
        }
    }

    // Caller holds finishLock and has checked that the attempt is still running.
    private void FinishLocked(bool tmpSuccess, string? error, string detail, bool crcChecked = false, Exception? cause = null)
    {
        if (error != null)
        {
            errorMsg = error;
        }

        failureDetail = detail;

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
                ok = crcChecked || VerifyPartial();
                if (ok)
                {
                    FileUtil.MoveFile(fileLocalCache, savePath);
                }
            }
        }
        catch (Exception e)
        {
            errorMsg = "finish file exception";
            failureDetail = e.Message;
            cause = e;
            ok = false;
        }

        isSuccess = ok && tmpSuccess;
        if (!isSuccess)
        {
            LogFailure(failureDetail, cause);
        }

        downLoadState = DownloadState.Finished;
    }

    // A partial file whose CRC text differs is deleted, so the next attempt starts from byte 0.
    private bool VerifyPartial()
    {
        if (fileCRC.Length == 0)
        {
            return VerifyDigest();
        }

        var crc = bodyCrcRunning ? FileToCRC32.ToText(bodyCrc) : FileToCRC32.GetFileCRC32(fileLocalCache);
        if (crc == fileCRC)
        {
            return VerifyDigest();
        }

        FileUtil.DeleteFile(fileLocalCache);
        errorMsg = "crc verify failed";
        failureDetail = $"CRC {crc}, expected {fileCRC}";
        return false;
    }

    // The finished file's CRC is taken as the body is written, seeded once from the partial file it continues,
    // so the check at the end reads nothing again. A partial file that cannot be read is checked at the end instead.
    private void StartBodyCrc()
    {
        bodyCrc.Reset();
        bodyCrcRunning = fileCRC.Length != 0
            && (localBytes == 0 || FileToCRC32.AppendFilePrefix(fileLocalCache, localBytes, bodyCrc));
    }

    /// <summary>The one error line of a failed download: the file, the address, the error text and what lay behind it.</summary>
    internal void LogFailure(string detail, Exception? cause = null)
    {
        var reason = errorMsg.Length == 0 ? detail : detail.Length == 0 ? errorMsg : errorMsg + " (" + detail + ")";
        BaseLogger.Error($"Download of {fileName} from {url + fileName} failed: {reason}", cause);
    }
}
