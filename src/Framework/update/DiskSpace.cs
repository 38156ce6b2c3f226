namespace ResUpdate;

/// <summary>Tells a write that failed for want of space from other failures, so the player can be told to free some.</summary>
public static class DiskSpace
{
    // ENOSPC and EDQUOT where the I/O error carries the errno; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] FullCodes = [28, 122, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    public static bool IsFull(Exception failure) => failure is IOException && FullCodes.Contains(failure.HResult);
}
