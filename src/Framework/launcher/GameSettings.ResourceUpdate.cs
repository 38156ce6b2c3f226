using System.Globalization;
using Engine;

public partial class GameSettings
{
    private long _totalSize;
    private int _totalCount;
    private int _count;
    private int _successCount;

    /// <summary>Compares the versions and, when they differ, downloads the manifest and every changed file.</summary>
    private void DownloadUpdate(string version, string downLoadURL, string versionStr)
    {
        if (VersionManager.Instance.GetVersionInfo("version") == version)
        {
            BaseLogger.LogWarning("版本号一致，无需更新 version:" + version);
            HotFix_Success();
            return;
        }

        HotFix_DownLoadVersionFiles();
        BaseUtil.ResourceDownload(AppConst.FILES, downLoadURL, 0, "", null, ok => OnManifestDownloaded(ok, downLoadURL, versionStr));
    }

    private void OnManifestDownloaded(bool isSuccess, string downLoadURL, string versionStr)
    {
        if (!isSuccess)
        {
            HotFix_DownLoadVersionFilesFailed();
            return;
        }

        List<string> lines;
        try
        {
            lines = BaseUtil.GetHotFixResourceList(true, "");
        }
        catch (UpdateListException e)
        {
            Log.Error(e.Message);
            HotFix_DownLoadVersionFilesFailed();
            return;
        }

        if (lines.Count == 0)
        {
            HotFix_Success();
            return;
        }

        downSizeList.Clear();
        downCrcList.Clear();
        downCurSizeList.Clear();
        _count = 0;
        _successCount = 0;
        foreach (var line in lines)
        {
            var parts = line.Split(',');
            var size = long.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
            downSizeList[parts[0]] = size;
            downCrcList[parts[0]] = parts[1];
            downCurSizeList[parts[0]] = 0;
        }

        // A repeated name is one download, so it counts once in the files and in the bytes; otherwise the pass could never complete.
        _totalCount = downSizeList.Count;
        _totalSize = (long)downSizeList.Values.Sum();

        void StartFiles()
        {
            foreach (var (name, size) in downSizeList)
            {
                BaseUtil.ResourceDownload(name, downLoadURL, size, downCrcList[name], (received, _) => OnFileProgress(name, received), ok => OnFileDone(ok, versionStr));
            }
        }

        var startFiles = (Action)StartFiles;
        if (Device.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            HotFix_DownLoadFromNoWifi((_totalSize, startFiles));
        }
        else
        {
            HotFix_DownLoadWithWifi((_totalSize, startFiles));
        }
    }

    private void OnFileProgress(string name, long received)
    {
        downCurSizeList[name] = received;
        long cur = 0;
        foreach (var value in downCurSizeList.Values)
        {
            cur += value;
        }

        HotFix_UpdateResourcesProgress((cur, _totalSize));
    }

    private void OnFileDone(bool ok, string versionStr)
    {
        _count++;
        if (ok)
        {
            _successCount++;
        }

        if (_count != _totalCount)
        {
            return;
        }

        if (_count != _successCount)
        {
            HotFix_UpdateResourcesFailed();
            return;
        }

        if (!IsStagedCodeSigned())
        {
            ShowStartupFailure($"the update's \"{GameCodeAsset}\" has no valid signature, so nothing was installed");
            return;
        }

        BaseUtil.ResourceDownloadMerge(true);
        VersionManager.Instance.SaveVersion(versionStr);
        HotFix_UpdateSuccess();
    }

    private void HotFix_Success()
    {
        SetBar(1f);
        SetStatus("UI_UPDATE_TIP7");
        LoadMetadata();
    }

    private void HotFix_DownLoadVersionFiles() => SetStatus("UI_UPDATE_TIP4");

    private void HotFix_DownLoadVersionFilesFailed() => ShowTip(LocalText("UI_UPDATE_MSG_CONTEXT7"));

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

    private void HotFix_UpdateSuccess()
    {
        SetBar(1f);
        SetStatus("UI_UPDATE_TIP6");
        ResMgr.UnLoadAll();
        initRes(false);
    }
}
