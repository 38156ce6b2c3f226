/*
 * Decides whether a job is resumable: DownloadJob.IsResumable is true for CacheResumeFile alone.
 */
namespace ResUpdate;

public enum DownLoadType
{
    NewFile = 0,
    CacheResumeFile = 1,
}
