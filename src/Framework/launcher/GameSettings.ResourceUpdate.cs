using System.Globalization;
using Engine;
using ResUpdate;

public partial class GameSettings
{
    private const string DiskFullText = "存储空间不足，请清理空间后重试 / The device storage is full: free some space, then retry.";

    /// <summary>Compares the versions and, when they differ, downloads the manifest and every changed file.</summary>
    private void DownloadUpdate(string version, string downLoadURL, string versionStr)
    {
        // An install that failed half-way (a full disk) is finished before anything is compared or fetched again;
        // its files then need the resources initialised anew, as after any install.
        switch (CompletePendingInstall(BeginUpdate))
        {
            case PendingInstall.Failed:
                return;
            case PendingInstall.Completed:
                HotFix_UpdateSuccess();
                return;
        }

        if (VersionManager.Instance.GetVersionInfo("version") == version)
        {
            // A damaged installed bundle was removed: the release's files are compared to download it again.
            if (!global::ResMgr.InstalledBundleRepair.IsPending)
            {
                BaseLogger.LogWarning("版本号一致，无需更新 version:" + version);
                HotFix_Success();
                return;
            }

            BaseLogger.LogWarning("Repairing the installed resources of version " + version + ": the files removed as damaged are downloaded again.");
        }

        HotFix_DownLoadVersionFiles();
        FetchManifest(downLoadURL, Guarded<bool>("manifest step", ok => OnManifestDownloaded(ok, downLoadURL, versionStr), HotFix_DownLoadVersionFilesFailed));
    }

    private void OnManifestDownloaded(bool isSuccess, string downLoadURL, string versionStr)
    {
        if (!isSuccess)
        {
            HotFix_DownLoadVersionFilesFailed();
            return;
        }

        if (IsFailedRelease(versionStr))
        {
            HotFix_Success();
            return;
        }

        ResourceUpdatePlan plan;
        try
        {
            plan = BaseUtil.GetHotFixResourcePlan(true, "");
        }
        catch (UpdateListException e)
        {
            BaseLogger.Error(e.Message, e);
            HotFix_DownLoadVersionFilesFailed();
            return;
        }

        if (UnsignedFiles(plan) is { } unsigned)
        {
            BaseLogger.Error(unsigned);
            HotFix_DownLoadVersionFilesFailed();
            return;
        }

        // Nothing to fetch: the record and the manifest still follow the release the device already holds, and
        // installed files it no longer wants (older content published under a newer version) go.
        if (plan.downloadFiles.Count == 0)
        {
            InstallUpdate(plan, versionStr);
            return;
        }

        // Each pass counts its own files, and the lists show the current one: a retry reads nothing of the last.
        var pass = new UpdatePass(plan);
        downSizeList = pass.Sizes;
        downCrcList = pass.Crcs;
        downCurSizeList = pass.Received;
        PatchUpdate.Prepare(downLoadURL, plan.downloadFiles, Guarded<PatchUpdate>("patch step", patches => StartDownloads(pass, patches, versionStr), HotFix_DownLoadVersionFilesFailed));
    }

    /// <summary>Sizes shown from here on are what is downloaded: the patch for a patched file.</summary>
    private void StartDownloads(UpdatePass pass, PatchUpdate patches, string versionStr)
    {
        void StartFiles()
        {
            foreach (var file in patches.Files)
            {
                var name = file.fileName;
                patches.ResourceDownload(file, (received, _) => OnFileProgress(pass, patches, name, received),
                    Guarded<bool>("download step", ok => OnFileDone(pass, ok, versionStr), HotFix_UpdateResourcesFailed));
            }
        }

        var startFiles = (Action)StartFiles;
        if (Device.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            HotFix_DownLoadFromNoWifi((patches.TotalSize, startFiles));
        }
        else
        {
            HotFix_DownLoadWithWifi((patches.TotalSize, startFiles));
        }
    }

    private void OnFileProgress(UpdatePass pass, PatchUpdate patches, string name, long received)
    {
        pass.FileReceived(name, received);
        HotFix_UpdateResourcesProgress((pass.ReceivedBytes, patches.TotalSize));
    }

    private void OnFileDone(UpdatePass pass, bool ok, string versionStr)
    {
        if (!pass.FileEnded(ok))
        {
            return;
        }

        if (!pass.Succeeded)
        {
            // A pass that failed on a volume without room for what it still needs ran out of space.
            var missing = DiskSpace.StillNeeded(pass.Sizes);
            if (missing > 0 && DiskSpace.HasLessThan(AppConst.PersistentDataPath, missing))
            {
                BaseLogger.Error($"The update needs {missing} more bytes in {AppConst.PersistentDataPath} than the device has free.");
                HotFix_DiskFull();
            }
            else
            {
                HotFix_UpdateResourcesFailed();
            }

            return;
        }

        if (!StagedCode.IsSigned(GameCodeAsset, GameCodeAsset + GameCodeSignature.SignatureSuffix, (code, signature) => IsSigned(code, signature, _statement)))
        {
            ShowStartupFailure($"the update's \"{GameCodeAsset}\" has no valid signature, so nothing was installed");
            return;
        }

        InstallUpdate(pass.Plan, versionStr);
    }

    private void InstallUpdate(ResourceUpdatePlan plan, string versionStr)
    {
        try
        {
            BaseUtil.ResourceDownloadInstall(plan, versionStr, _statement?.Envelope);
            global::ResMgr.InstalledBundleRepair.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BaseLogger.Error($"The update could not be installed in {AppConst.PersistentDataPath}: {e.Message}", e);
            if (DiskSpace.IsFull(e))
            {
                HotFix_DiskFull();
            }
            else
            {
                HotFix_UpdateResourcesFailed();
            }

            return;
        }

        HotFix_UpdateSuccess();
    }

    /// <summary>Finishes an install left by a crash or a failure; when it fails again a box with retry says so.</summary>
    private PendingInstall CompletePendingInstall(Action retry)
    {
        try
        {
            return BaseUtil.ResumeResourceInstall() ? PendingInstall.Completed : PendingInstall.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ShowStartupFailure($"the interrupted update in {AppConst.PersistentDataPath} ({e.Message})", retry, e);
            return PendingInstall.Failed;
        }
    }

    private enum PendingInstall
    {
        None,
        Completed,
        Failed,
    }

    private void HotFix_Success()
    {
        SetBar(1f);
        SetStatus("UI_UPDATE_TIP7");
        LoadMetadata();
    }

    private void HotFix_DownLoadVersionFiles() => SetStatus("UI_UPDATE_TIP4");

    private void HotFix_DownLoadVersionFilesFailed()
    {
        if (!PlaysOfflineAfterFailure())
        {
            ShowTip(LocalText("UI_UPDATE_MSG_CONTEXT7"));
        }
    }

    /// <summary>On mobile data the user confirms the download size first.</summary>
    private void HotFix_DownLoadFromNoWifi((long size, Action action) args)
    {
        var megabytes = args.size / 1024d / 1024d;
        ShowMessage(
            string.Format(CultureInfo.InvariantCulture, LocalText("UI_UPDATE_MSG_CONTEXT8"), megabytes),
            "取消",
            () =>
            {
                HideMessage();
                if (AppConst.playOffline)
                {
                    PlayOffline("the player declined the download on mobile data");
                    return;
                }

                BeginUpdate();
            },
            "确定",
            () =>
            {
                HideMessage();
                args.action();
            });
    }

    private static void HotFix_DownLoadWithWifi((long size, Action? action) args) => args.action?.Invoke();

    private void HotFix_UpdateResourcesProgress((long cur, long total) args)
    {
        // Nothing to download in bytes counts as complete rather than dividing by zero.
        SetBar(args.total == 0 ? 1f : (float)args.cur / (float)args.total);
        if (_text is not null)
        {
            _text.text = string.Format(CultureInfo.InvariantCulture, LocalText("UI_UPDATE_TIP5"), args.cur / 1024d / 1024d, args.total / 1024d / 1024d);
        }
    }

    private void HotFix_UpdateResourcesFailed() => ShowTip(LocalText("UI_UPDATE_MSG_CONTEXT10"));

    /// <summary>Retry cannot help until the player frees space, so the box says so; a table without the key gets the built-in text.</summary>
    private void HotFix_DiskFull() => ShowTip(CaptionOr("UI_UPDATE_MSG_DISK_FULL", DiskFullText));

    private void HotFix_UpdateSuccess()
    {
        SetBar(1f);
        SetStatus("UI_UPDATE_TIP6");
        ResMgr.UnLoadAll();
        initRes(false);
    }
}
