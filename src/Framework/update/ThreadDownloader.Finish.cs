namespace ResUpdate;

public partial class ThreadDownloader
{
    // A job is current until the downloader drops it, and an attempt until it finishes.
    private bool IsCurrent(DownloadJob job, CancellationTokenSource current) =>
        ReferenceEquals(this.job, job) && ReferenceEquals(job.attempt, current) && job.State == DownloadState.Loading;

    private bool Finish(DownloadJob job, CancellationTokenSource current, bool tmpSuccess, string? error, string detail = "", bool crcChecked = false, Exception? cause = null)
    {
        lock (finishLock)
        {
            if (!IsCurrent(job, current))
            {
                return false;
            }

            FinishLocked(job, tmpSuccess, error, detail, crcChecked, cause);
            return true;
        }
    }

    // Caller holds finishLock and has checked that the attempt is still running.
    private void FinishLocked(DownloadJob job, bool tmpSuccess, string? error, string detail, bool crcChecked = false, Exception? cause = null)
    {
        if (error != null)
        {
            job.errorMsg = error;
        }

        job.failureDetail = detail;

        // Aborts whatever of this attempt is still in flight; its callbacks run elsewhere, not under this lock.
        _ = job.attempt!.CancelAsync();
        job.attempt = null;

        var ok = true;
        try
        {
            job.webResponse?.Dispose();
            job.responseStream?.Dispose();
            job.destStream?.Dispose();
            if (tmpSuccess && job.IsResumable)
            {
                ok = crcChecked || VerifyPartial(job);
                if (ok)
                {
                    FileUtil.MoveFile(job.fileLocalCache, job.savePath);
                }
            }
        }
        catch (Exception e)
        {
            job.errorMsg = "finish file exception";
            job.failureDetail = e.Message;
            cause = e;
            ok = false;
        }

        job.isSuccess = ok && tmpSuccess;
        if (!job.isSuccess)
        {
            LogFailure(job, job.failureDetail, cause);
        }

        job.State = DownloadState.Finished;
    }

    // A partial file whose CRC text differs is deleted, so the next attempt starts from byte 0.
    private bool VerifyPartial(DownloadJob job)
    {
        if (job.fileCRC.Length == 0)
        {
            return VerifyDigest(job);
        }

        var crc = job.bodyCrcRunning ? FileToCRC32.ToText(bodyCrc) : FileToCRC32.GetFileCRC32(job.fileLocalCache);
        if (crc == job.fileCRC)
        {
            return VerifyDigest(job);
        }

        FileUtil.DeleteFile(job.fileLocalCache);
        job.errorMsg = "crc verify failed";
        job.failureDetail = $"CRC {crc}, expected {job.fileCRC}";
        return false;
    }

    // The finished file's CRC is taken as the body is written, seeded once from the partial file it continues,
    // so the check at the end reads nothing again. A partial file that cannot be read is checked at the end instead.
    private void StartBodyCrc(DownloadJob job)
    {
        bodyCrc.Reset();
        job.bodyCrcRunning = job.fileCRC.Length != 0
            && (job.LocalBytes == 0 || FileToCRC32.AppendFilePrefix(job.fileLocalCache, job.LocalBytes, bodyCrc));
    }

    /// <summary>The one error line of a failed download: the file, the address, the error text and what lay behind it.</summary>
    internal void LogFailure(string detail, Exception? cause = null) => LogFailure(job, detail, cause);

    private static void LogFailure(DownloadJob job, string detail, Exception? cause = null)
    {
        var reason = job.errorMsg.Length == 0 ? detail : detail.Length == 0 ? job.errorMsg : job.errorMsg + " (" + detail + ")";
        BaseLogger.Error($"Download of {job.fileName} from {job.url + job.fileName} failed: {reason}", cause);
    }
}
