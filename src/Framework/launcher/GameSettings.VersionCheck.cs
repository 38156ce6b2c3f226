/*
 * Turns the server's version record into a decision: stop for a new application, or go on to the
 * resource download. BeginUpdate builds the address and starts the fetch, and OnServerVersion
 * decodes and checks the answer. The rules are chained through callbacks, forced update first,
 * then banner type, then DownloadUpdate, so a step that does not run its action ends the chain
 * there. A record that cannot be used goes to HotFix_GetGameConfigsFailed instead.
 */
using System.Globalization;
using Engine;

public partial class GameSettings
{
    /// <summary>Fetches the server version record, applies the forced update and banner rules, then hands over to the resource update.</summary>
    private void BeginUpdate()
    {
        HotFix_GetGameConfigs();
        // An override replaces the local record's "resUrl" unless it is null. Nothing is inserted
        // before the platform path, so the separator must come from one of the two strings.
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

        // The version is converted only when the innermost callback runs, after both rules have
        // let the record through. The undecoded text travels along with it.
        CheckForceUpdate(newVersion, () => CheckBannerType(newVersion, () =>
            DownloadUpdate(Convert.ToString(newVersion["version"], CultureInfo.InvariantCulture) ?? "", downLoadUrl, versionStr)));
    }

    private void HotFix_GetGameConfigs() => SetStatus("UI_UPDATE_TIP3");

    private void HotFix_GetGameConfigsFailed()
    {
        // True means no box is shown here; otherwise the box's retry starts again at BeginUpdate.
        if (!PlaysOfflineAfterFailure())
        {
            ShowTip(LocalText("UI_UPDATE_MSG_CONTEXT6"));
        }
    }

    /// <summary>Forces a new application when a row matches this installation; otherwise runs action.</summary>
    private void CheckForceUpdate(Dictionary<string, object?> newVersion, Action action)
    {
        if (!AppConst.isSDK || !newVersion.TryGetValue("forceUpdateVersion", out var entries))
        {
            action();
            return;
        }

        // On false the failure is already reported, so only the chain has to stop. On true, a null
        // result means that no row matched.
        if (!TryReadRecord(() => FindForcedUpdate(newVersion, entries), out var forced))
        {
            return;
        }

        if (forced is { } update)
        {
            // The action is deliberately not run, so no resources are downloaded for an
            // application that must be replaced.
            ShowUpdateApk(update.url, update.desc, true);
            return;
        }

        action();
    }

    /// <summary>
    /// Called inside TryReadRecord, so that parsing errors are caught there. The local build number
    /// goes first, the server's second.
    /// </summary>
    private static ForceUpdateInfo? FindForcedUpdate(Dictionary<string, object?> newVersion, object? entries) =>
        VersionPolicy.ForcedUpdate(
            VersionPolicy.LastBuildNumber(VersionManager.Instance.GetLocalVersionInfo("version")),
            VersionPolicy.LastBuildNumber(Convert.ToString(newVersion["version"], CultureInfo.InvariantCulture)),
            BaseUtil.FromJson<List<ForceUpdateInfo>>(entries) ?? [],
            AppConst.Pid,
            AppConst.packType);

    /// <summary>Takes this installation's banner type from the record's "process" text, then runs action.</summary>
    private void CheckBannerType(Dictionary<string, object?> newVersion, Action action)
    {
        if (newVersion.TryGetValue("process", out var process))
        {
            if (!TryReadRecord(() => VersionPolicy.Banner(Convert.ToString(process, CultureInfo.InvariantCulture) ?? "", AppConst.Pid, AppConst.packType), out var banner))
            {
                return;
            }

            // Without a banner for this installation the current type stays as it is.
            if (banner is { } value)
            {
                AppConst.bannerType = value;
            }
        }

        action();
    }

    /// <summary>Reads a rule out of the server record; a record the rules cannot parse is reported like an unreadable one.</summary>
    private bool TryReadRecord<T>(Func<T> read, out T value)
    {
        // The rule comes as a delegate so that it throws inside this try; exception types not
        // listed below still reach the caller.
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
}
