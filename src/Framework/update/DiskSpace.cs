namespace ResUpdate;

/// <summary>Tells a lack of space from other failures, so the player can be told to free some: retry alone cannot help.</summary>
public static class DiskSpace
{
    // ENOSPC and EDQUOT where the I/O error carries the errno; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] FullCodes = [28, 122, unchecked((int)0x80070027), unchecked((int)0x80070070)];

    public static bool IsFull(Exception failure) => failure is IOException && FullCodes.Contains(failure.HResult);

    /// <summary>
    /// Bytes the files of an update pass still need in the download directory: each file not downloaded yet, less what
    /// its partial file holds on disk (a write the disk refused is not there).
    /// </summary>
    public static long StillNeeded(IReadOnlyDictionary<string, double> sizes)
    {
        long needed = 0;
        foreach (var (name, size) in sizes)
        {
            var path = BaseUtil.DownloadDirectory + name;
            if (!File.Exists(path))
            {
                needed += Math.Max(0, (long)size - FileUtil.GetFileBytesSize(path + ".tmp"));
            }
        }

        return needed;
    }

    /// <summary>Whether the volume holding <paramref name="path"/> (or its nearest existing folder) has fewer than <paramref name="bytes"/> free.</summary>
    public static bool HasLessThan(string path, long bytes)
    {
        var folder = Path.GetFullPath(path);
        while (!Directory.Exists(folder) && Path.GetDirectoryName(folder) is { } parent)
        {
            folder = parent;
        }

        var volume = new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(folder)! : folder);
        return volume.AvailableFreeSpace < bytes;
    }
}
