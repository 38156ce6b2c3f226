using System.Globalization;
using Engine;

public partial class GameSettings
{
    /// <summary>Fetches the server version record, applies the forced update and banner rules, then hands over to the resource update.</summary>
    private void BeginUpdate()
    {
        HotFix_GetGameConfigs();
        var downLoadUrl = (AppConst.resUrlOverride ?? VersionManager.Instance.GetVersionInfo("resUrl")) + AppConst.PlatformPath + "/";
        var requestUrl = downLoadUrl + AppConst.GameVersionFile;
        BaseLogger.LogWarning("Download_Resouces_Url:" + requestUrl);
        SetStatus("UI_UPDATE_TIP2");
        FetchServerRecord(requestUrl, downLoadUrl);
    }

    private void OnServerVersion(string versionStr, string downLoadUrl)
    {
        BaseLogger.LogWarning(versionStr);
        if (Json.Decode(versionStr) is not Dictionary<string, object?> newVersion)
        {
            BaseLogger.Error("The server version record cannot be used: it is not a JSON object.");
            HotFix_GetGameConfigsFailed();
            return;
        }

        if (ServerVersionRecord.Problem(newVersion) is { } problem)
        {
            BaseLogger.Error($"The server version record cannot be used: {problem}.");
            HotFix_GetGameConfigsFailed();
            return;
        }

        CheckForceUpdate(newVersion, () => CheckBannerType(newVersion, () =>
            DownloadUpdate(Convert.ToString(newVersion["version"], CultureInfo.InvariantCulture) ?? "", downLoadUrl, versionStr)));
    }

    private void HotFix_GetGameConfigs() => SetStatus("UI_UPDATE_TIP3");

    private void HotFix_GetGameConfigsFailed() => ShowTip(LocalText("UI_UPDATE_MSG_CONTEXT6"));

    /// <summary>Forces a new application when a row matches this installation; otherwise runs action.</summary>
    private void CheckForceUpdate(Dictionary<string, object?> newVersion, Action action)
    {
        if (!AppConst.isSDK || !newVersion.TryGetValue("forceUpdateVersion", out var entries))
        {
            action();
            return;
        }

        if (!TryReadRecord(() => FindForcedUpdate(newVersion, entries), out var forced))
        {
            return;
        }

        if (forced is { } update)
        {
            ShowUpdateApk(update.url, update.desc, true);
            return;
        }

        action();
    }

    private static ForceUpdateInfo? FindForcedUpdate(Dictionary<string, object?> newVersion, object? entries)
    {
        var shipped = LastBuildNumber(VersionManager.Instance.GetLocalVersionInfo("version"));
        var server = LastBuildNumber(Convert.ToString(newVersion["version"], CultureInfo.InvariantCulture));
        foreach (var entry in BaseUtil.FromJson<List<ForceUpdateInfo>>(entries) ?? [])
        {
            foreach (var row in entry.process ?? [])
            {
                if (row is not { Count: >= 4 })
                {
                    throw new FormatException("a \"process\" row of \"forceUpdateVersion\" needs four integers");
                }

                int p0 = row[0], p1 = row[1], p2 = row[2], p3 = row[3];
                if ((p0 == 0 || p0 == AppConst.Pid) && shipped < p2 && server >= p3 && (p1 < 0 || p1 == AppConst.packType))
                {
                    return entry;
                }
            }
        }

        return null;
    }

    /// <summary>Takes this installation's banner type from the record's "process" text, then runs action.</summary>
    private void CheckBannerType(Dictionary<string, object?> newVersion, Action action)
    {
        if (newVersion.TryGetValue("process", out var process))
        {
            if (!TryReadRecord(() => FindBanner(Convert.ToString(process, CultureInfo.InvariantCulture) ?? ""), out var banner))
            {
                return;
            }

            if (banner is { } value)
            {
                AppConst.bannerType = value;
            }
        }

        action();
    }

    private static int? FindBanner(string process)
    {
        foreach (var entry in process.Split('#'))
        {
            var parts = entry.Split('_');
            if (parts.Length < 3)
            {
                throw new FormatException($"the \"process\" entry \"{entry}\" needs three numbers");
            }

            var pid = int.Parse(parts[0], CultureInfo.InvariantCulture);
            var pack = int.Parse(parts[1], CultureInfo.InvariantCulture);
            var banner = int.Parse(parts[2], CultureInfo.InvariantCulture);
            if (pid == AppConst.Pid && pack == AppConst.packType)
            {
                return banner;
            }
        }

        return null;
    }

    /// <summary>Reads a rule out of the server record; a record the rules cannot parse is reported like an unreadable one.</summary>
    private bool TryReadRecord<T>(Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or KeyNotFoundException or OverflowException)
        {
            BaseLogger.Error($"The server version record cannot be used: {e.Message}", e);
            HotFix_GetGameConfigsFailed();
            value = default!;
            return false;
        }
    }

    private static void ShowUpdateApk(string url, string versionName, bool isMandatoryUpdate) =>
        SDKBridge.Instance.Call("ShowUpdateApk", [url, versionName, isMandatoryUpdate]);

    private static int LastBuildNumber(string? version)
    {
        var text = version ?? throw new FormatException("the record has no \"version\"");
        return int.Parse(text[(text.LastIndexOf('.') + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
