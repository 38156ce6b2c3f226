using ResUpdate;

/// <summary>Download and merge of resource files: the launcher's face over the download manager.</summary>
public static partial class BaseUtil
{
    // Updated files wait here, below the persistent resource directory, until the whole update has succeeded.
    private static readonly string _DownPreStr = "downLoad/";

    /// <summary>Where the files of an update wait until the whole update has succeeded.</summary>
    public static string DownloadDirectory => AppConst.PersistentDataPath + _DownPreStr;

    /// <summary>Paths of the persistent resource directory become file URLs; streaming-asset paths already are URLs.</summary>
    public static string GetAbPath(string filesPath) =>
        filesPath.StartsWith(AppConst.PersistentDataPath, StringComparison.Ordinal) ? "file://" + filesPath : filesPath;

    /// <summary>
    /// Fetches url + file into the download directory. A size of 0 means a plain, unverified download;
    /// otherwise the file is resumed from its partial file and checked against size and CRC text.
    /// </summary>
    public static void ResourceDownload(string file, string url, double size, string crc,
        Action<long, float>? progressAction, Action<bool>? finishAction)
    {
        // The name is appended to the server's URL and to the download directory: it must stay below both.
        if (!ResourceName.IsValid(file))
        {
            BaseLogger.Error($"Download refused: the file name \"{file}\" leaves the resource directory.");
            finishAction?.Invoke(false);
            return;
        }

        void OnProgress(string name, DownLoadProgress progress) => progressAction?.Invoke(progress.Size, progress.LoadSpeed);
        void OnFinish(ThreadDownloader downloader) => finishAction?.Invoke(downloader.isSuccess);

        var manager = ResourceDownloadManager.Instance;
        if (size == 0)
        {
            manager.StartDownload(file, url, _DownPreStr, OnProgress, OnFinish, "");
        }
        else
        {
            manager.StartDownload(file, url, _DownPreStr, (long)size, crc, OnProgress, OnFinish, "");
        }
    }

    /// <summary>
    /// With <paramref name="isMerge"/> moves every downloaded bundle into the persistent resource directory and
    /// removes the download directory; without it wipes the persistent resource directory (the repair).
    /// </summary>
    public static void ResourceDownloadMerge(bool isMerge)
    {
        if (!isMerge)
        {
            if (Directory.Exists(AppConst.PersistentDataPath))
            {
                Directory.Delete(AppConst.PersistentDataPath, true);
            }

            return;
        }

        var downloadDirectory = DownloadDirectory;
        var names = Directory.GetFiles(downloadDirectory, "*", SearchOption.AllDirectories)
            .Where(path => path.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            .Select(path => ResourceName.RelativeTo(downloadDirectory, path))
            .ToList();
        MoveIntoPlace(names);
        Directory.Delete(downloadDirectory, true);
    }

    /// <summary>
    /// Installs a finished pass so that a crash at any moment leaves one release: the journal is written first,
    /// then only this pass's files move (the manifest last), the files the new release no longer wants go, the
    /// release statement (of a signed release) and the version record are saved, and the download directory and the journal are removed.
    /// </summary>
    public static void ResourceDownloadInstall(ResourceUpdatePlan plan, string versionJson, string? statement = null)
    {
        var journal = new UpdateJournal { record = versionJson, statement = statement, removals = plan.removals };
        journal.moves.AddRange(plan.installs);
        journal.moves.Add(AppConst.FILES);
        RefuseMissingDownloads(journal.moves);
        // Repairing the installed release (its own version again) is no new release: the holding of the one before stays.
        var repairs = VersionManager.Instance.GetVersionInfo("version") == new Version(versionJson).GetInfo("version");
        journal.hold = repairs ? null : ReleaseHolding.For(plan, statement is null ? journal.moves : journal.moves.Append(ReleaseStatement.FileName));
        journal.Write();
        Replay(journal, VersionManager.Instance.SaveVersion);
    }

    // Before the journal exists nothing of the pass has moved, so every file it installs must wait in the download
    // directory; a missing one would otherwise pass for moved and leave the old installed copy under the new manifest.
    private static void RefuseMissingDownloads(List<string> moves)
    {
        var missing = moves.Where(name => !File.Exists(DownloadDirectory + name)).ToList();
        if (missing.Count > 0)
        {
            throw new FileNotFoundException("the install cannot begin: the downloaded files " + string.Join(", ", missing) + " are missing", missing[0]);
        }
    }

    /// <summary>Completes an install that a crash or a failure interrupted; false when none was pending.</summary>
    public static bool ResumeResourceInstall()
    {
        if (UpdateJournal.Read() is not { } journal)
        {
            return false;
        }

        Replay(journal, VersionManager.Instance.WriteVersionFile);
        return true;
    }

    private static void Replay(UpdateJournal journal, Action<string> saveRecord)
    {
        var hold = journal.hold;
        hold?.Begin();
        MoveIntoPlace(journal.moves, hold);
        foreach (var name in journal.removals)
        {
            hold?.KeepIfHeld(name);
            var path = AppConst.PersistentDataPath + name;
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }

        // The release statement is saved in the same replayed step as the record, so the two are never apart.
        if (journal.statement is { } statement)
        {
            hold?.KeepIfHeld(ReleaseStatement.FileName);
            ReleaseTrust.Save(statement);
        }

        hold?.KeepIfHeld(AppConst.GameVersionFile);
        saveRecord(journal.record);
        var downloadDirectory = DownloadDirectory;
        if (Directory.Exists(downloadDirectory))
        {
            Directory.Delete(downloadDirectory, true);
        }

        UpdateJournal.Delete();
    }

    // One atomic replace per file; the manifest goes last, so an interrupted merge never installs one that
    // claims files not yet moved. A file already moved by an earlier, interrupted run is skipped. The installed
    // copy a holding keeps is moved aside first, while the new one still waits.
    private static void MoveIntoPlace(List<string> names, ReleaseHolding? hold = null)
    {
        var downloadDirectory = DownloadDirectory;
        var hasManifest = false;
        foreach (var name in names)
        {
            if (name == AppConst.FILES)
            {
                hasManifest = true;
                continue;
            }

            MoveIn(downloadDirectory, name, hold);
        }

        if (hasManifest)
        {
            MoveIn(downloadDirectory, AppConst.FILES, hold);
        }
    }

    private static void MoveIn(string downloadDirectory, string name, ReleaseHolding? hold)
    {
        var source = downloadDirectory + name;
        if (hold != null && hold.Holds(name) && File.Exists(source))
        {
            hold.Keep(name);
        }

        FileUtil.MoveIntoPlace(source, AppConst.PersistentDataPath + name);
    }
}
