namespace ResUpdate;

/// <summary>
/// Returns the device to the release an install kept, as crash-safe as the install: the failed release is
/// written first into a journal of its own, then the added files go, the kept ones move back (the manifest
/// and the version record last), the failure is recorded and the journal removed. Every step may run twice,
/// and the next start finishes a rollback a crash interrupted before it reads any resource.
/// </summary>
public static class ReleaseRollback
{
    public const string FileName = "rollback.journal";

    public static string FilePath => AppConst.PersistentDataPath + FileName;

    /// <summary>Rolls the installed, unconfirmed release back; false when no release is kept to return to.</summary>
    public static bool Run(string version, string reason)
    {
        if (!ReleaseHolding.Exists)
        {
            return false;
        }

        var failed = new FailedRelease(version, FileToCRC32.GetFileCRC32(AppConst.PersistentDataPath + AppConst.FILES), reason, DateTime.UtcNow);
        FileUtil.ReplaceDurably(FilePath, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(failed.ToJson())));
        Complete(failed);
        return true;
    }

    /// <summary>Finishes a rollback a crash interrupted; the release it rolled back, or none when none was pending.</summary>
    public static FailedRelease? Resume()
    {
        if (!File.Exists(FilePath))
        {
            return null;
        }

        var failed = FailedRelease.Parse(File.ReadAllText(FilePath))
            ?? throw new InvalidDataException($"the rollback journal {FilePath} cannot be read");
        Complete(failed);
        return failed;
    }

    private static void Complete(FailedRelease failed)
    {
        if (ReleaseHolding.Read() is { } hold)
        {
            Restore(hold);
            ReleaseHolding.Discard();
        }

        failed.Save();
        File.Delete(FilePath);
    }

    private static void Restore(ReleaseHolding hold)
    {
        var root = AppConst.PersistentDataPath;
        foreach (var name in hold.added.Where(name => File.Exists(root + name)))
        {
            File.Delete(root + name);
        }

        var last = new[] { AppConst.FILES, AppConst.GameVersionFile };
        foreach (var name in hold.held.Where(n => !last.Contains(n)).Concat(last.Where(hold.held.Contains)))
        {
            FileUtil.MoveIntoPlace(ReleaseHolding.FolderPath + name, root + name);
        }
    }
}
