/*
 * Stages of a DownloadJob, stored as a volatile int, so a blank job's zero reads as None.
 */
namespace ResUpdate;

public enum DownloadState
{
    None = 0,
    Init = 1,
    Loading = 2,
    Finished = 3,
}
