using ResUpdate;

/// <summary>The files this system keeps beside the release's own in the persistent resource directory.</summary>
public static partial class BaseUtil
{
    // Android's shared storage folds letter case, so "Version.txt" names the record there too.
    private static readonly HashSet<string> SystemFiles = new(StringComparer.OrdinalIgnoreCase)
    {
        AppConst.FILES,
        AppConst.GameVersionFile,
        UpdateJournal.FileName,
        ReleaseRollback.FileName,
        ResMgr.InstalledBundleRepair.FileName,
        ReleaseStatement.FileName,
        ReleaseStatement.FileListName,
    };

    private const string KeptReleaseFolder = ReleaseHolding.FolderName + "/";

    /// <summary>
    /// True for the manifest, the version record, the release statement and its file list, the journals, the repair
    /// note, anything in the download folder or the kept release's, partial and aside files (".tmp") and CRC markers:
    /// a manifest entry of such a name would be downloaded over one of them and installed in its place.
    /// </summary>
    internal static bool IsSystemFileName(string fileName) =>
        SystemFiles.Contains(fileName)
        || fileName.StartsWith(_DownPreStr, StringComparison.OrdinalIgnoreCase)
        || fileName.StartsWith(KeptReleaseFolder, StringComparison.OrdinalIgnoreCase)
        || fileName.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)
        || fileName.EndsWith(AppConst.ExtName + "crc", StringComparison.OrdinalIgnoreCase);
}
