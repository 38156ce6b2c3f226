using System.Globalization;
using Engine;
using ResUpdate;

public partial class GameSettings
{
    /// <summary>Language key of the line that tells the player the update could not start.</summary>
    public const string RollbackNoticeKey = "UI_UPDATE_ROLLBACK";

    /// <summary>What the player reads when the language table has no <see cref="RollbackNoticeKey"/>.</summary>
    public const string RollbackNoticeFallback = "The update could not start; the game is back on the previous release.";

    /// <summary>Preferences-store key set by a rollback until the start that shows its line.</summary>
    public const string RollbackNoticePending = "RELEASE_ROLLBACK_NOTICE";

    private bool _codeLoaded;
    private bool _noticeDue;

    /// <summary>The line shown in this start after a rollback, or null; the game may show it too.</summary>
    public string? RollbackNotice { get; private set; }

    /// <summary>
    /// Before any resource is read: finishes a rollback a crash interrupted, and fails an unconfirmed release
    /// that ended without a clean end in two starts in a row. False when a box was shown instead.
    /// </summary>
    private bool RecoverRelease(Action again)
    {
        try
        {
            if (ReleaseRollback.Resume() is { } failed)
            {
                BaseLogger.Warning($"The interrupted rollback of the release {failed.Version} is finished.");
            }

            ReleaseHolding.ClearLeftover();
            if (ReleaseHolding.Read() is { } hold && ReleaseConfirmation.CountUncleanStart(hold) is { } reason && RollBack(reason, null))
            {
                _noticeDue = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ShowStartupFailure($"the previous release in {AppConst.PersistentDataPath} could not be restored ({e.Message})", again, e);
            return false;
        }

        if (Preferences.GetInt(RollbackNoticePending) != 0)
        {
            Preferences.DeleteKey(RollbackNoticePending);
            _noticeDue = true;
        }

        return true;
    }

    /// <summary>
    /// A failure of the release's own code or resources: an unconfirmed release is rolled back and the
    /// previous one started (at once when its code is not loaded yet; otherwise the host restarts, or the
    /// next start runs it); a confirmed one shows the box as before.
    /// </summary>
    private void ReleaseFault(string problem, Exception? exception = null)
    {
        bool rolledBack;
        try
        {
            rolledBack = ReleaseConfirmation.IsPending && RollBack(problem, exception);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            ShowStartupFailure($"{problem}; the previous release could not be restored ({e.Message})", cause: e);
            return;
        }

        if (!rolledBack)
        {
            ShowStartupFailure(problem);
            return;
        }

        if (!_codeLoaded)
        {
            _noticeDue = true;
            StartFresh();
            return;
        }

        // A module loaded into the default load context stays until the process ends.
        Preferences.SetInt(RollbackNoticePending, 1);
        BaseLogger.Warning("The failed release's code is loaded in this process and cannot be unloaded: the previous release runs after a restart.");
        if (!ReleaseConfirmation.RequestRestart())
        {
            ShowStartupFailure($"{CaptionOr(RollbackNoticeKey, RollbackNoticeFallback)} Restart the game to play it");
        }
    }

    /// <summary>
    /// True when the server still serves the release that failed here (the same version and manifest): it is
    /// not taken again, and its downloaded manifest goes. A fix, or the version rebuilt, differs and is taken.
    /// </summary>
    private static bool IsFailedRelease(string versionStr)
    {
        if (FailedRelease.Last() is not { } failed || Json.Decode(versionStr) is not Dictionary<string, object?> record)
        {
            return false;
        }

        var manifest = BaseUtil.DownloadDirectory + AppConst.FILES;
        var version = Convert.ToString(record.GetValueOrDefault("version"), CultureInfo.InvariantCulture) ?? "";
        if (!failed.Is(version, FileToCRC32.GetFileCRC32(manifest)))
        {
            return false;
        }

        File.Delete(manifest);
        BaseLogger.Warning($"The server serves the release {version}, which failed on this device ({failed.Reason}); it is not taken again.");
        return true;
    }

    private static bool RollBack(string reason, Exception? exception)
    {
        // Before the resources are read the records are not loaded yet; the installed one names the failed release.
        VersionManager.Instance.InitVersions();
        var version = VersionManager.Instance.GetVersionInfo("version") ?? "";
        BaseLogger.Error($"The release {version} failed to start: {reason}.{(exception is null ? "" : "\n" + exception)}\nThe device returns to the previous release.");
        if (!ReleaseRollback.Run(version, reason))
        {
            return false;
        }

        ReleaseConfirmation.Forget();
        VersionManager.Instance.externalVersion = null;
        VersionManager.Instance.InitVersions();
        BaseLogger.Warning($"The release {version} is rolled back; the device is on {VersionManager.Instance.GetVersionInfo("version")} again and does not take {version} again while the server serves it.");
        return true;
    }

    /// <summary>Once the language table is read: the line of a rollback of this start or the one before, which the status line keeps.</summary>
    private void ShowDueRollbackNotice()
    {
        if (!_noticeDue)
        {
            return;
        }

        _noticeDue = false;
        RollbackNotice = CaptionOr(RollbackNoticeKey, RollbackNoticeFallback);
        BaseLogger.Warning(RollbackNotice);
        if (_text is not null)
        {
            _text.text = RollbackNotice;
        }
    }
}
