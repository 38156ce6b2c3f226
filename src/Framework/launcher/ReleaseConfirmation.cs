using System.Globalization;
using Engine;
using ResUpdate;

/// <summary>
/// Whether the installed release has proved itself. It is confirmed when the game says so
/// (<see cref="VersionManager.ConfirmRelease"/>) or once App.Launch has returned and the game has run
/// <see cref="AppConst.releaseConfirmSeconds"/> with the process alive. Each start of the unconfirmed release
/// is written down before App.Launch; a start that ended without a clean end (the host's
/// <see cref="RecordCleanEnd"/>) or a confirmation counts at the next start, and two in a row fail it.
/// </summary>
public static class ReleaseConfirmation
{
    public const float DefaultSeconds = 10f;

    /// <summary>Preferences-store key of the starts of the unconfirmed release: "holding id|running|unclean starts".</summary>
    public const string StartsKey = "RELEASE_STARTS";

    private const int FailingUncleanStarts = 2;

    private static bool _launched;
    private static bool _startsCounted;
    private static Action<string>? _onAssetFailed;

    static ReleaseConfirmation() => ResMgr.ResLoader.LoadFailed += name => _onAssetFailed?.Invoke(name);

    /// <summary>
    /// Raised when the code of a rolled-back release is loaded in this process, where it cannot be unloaded:
    /// a host that can restart itself does, so the previous release runs at once.
    /// </summary>
    public static event Action? RestartRequested;

    /// <summary>True while the installed release awaits confirmation and a kept release stands behind it.</summary>
    public static bool IsPending => ReleaseHolding.Exists;

    /// <summary>The game says the release is playable: the kept previous release is deleted.</summary>
    public static void Confirm()
    {
        if (!ReleaseHolding.Exists)
        {
            return;
        }

        ReleaseHolding.Discard();
        Preferences.DeleteKey(StartsKey);
        _onAssetFailed = null;
        BaseLogger.Info($"The release {VersionManager.Instance.GetVersionInfo("version")} is confirmed; the previous release is no longer kept.");
    }

    /// <summary>The host ends the run on purpose (window closed, a stop signal, a time limit): this start is not a failure.</summary>
    public static void RecordCleanEnd()
    {
        if (!_launched || !ReleaseHolding.Exists || ReadStarts() is not { Running: true } starts)
        {
            return;
        }

        WriteStarts(starts.Id, running: false, unclean: 0);
    }

    /// <summary>
    /// Once per process, before any resource is read: the last start of the unconfirmed release, if it never
    /// ended cleanly, is counted. The reason to fail the release at the second such start in a row, else null.
    /// </summary>
    internal static string? CountUncleanStart(ReleaseHolding hold)
    {
        if (_startsCounted)
        {
            return null;
        }

        _startsCounted = true;
        if (ReadStarts() is not { Running: true } starts || starts.Id != hold.id)
        {
            return null;
        }

        var unclean = starts.Unclean + 1;
        WriteStarts(hold.id, running: false, unclean);
        return unclean >= FailingUncleanStarts
            ? $"the game ended without a clean end before it was confirmed, in {unclean} starts in a row"
            : null;
    }

    /// <summary>
    /// Written down just before App.Launch of an unconfirmed release; a start that never ends cleanly is counted
    /// next time. Until the release is confirmed, an asset its code asks for and cannot get fails it.
    /// </summary>
    internal static void BeginLaunch(Action<string> onAssetFailed)
    {
        if (ReleaseHolding.Read() is not { } hold)
        {
            return;
        }

        _onAssetFailed = name =>
        {
            _onAssetFailed = null;
            onAssetFailed(name);
        };

        var unclean = ReadStarts() is { } starts && starts.Id == hold.id ? starts.Unclean : 0;
        WriteStarts(hold.id, running: true, unclean);
        _launched = true;
    }

    /// <summary>App.Launch returned: the clock that confirms the release after the set seconds starts.</summary>
    internal static void Launched()
    {
        if (!ReleaseHolding.Exists)
        {
            return;
        }

        var clock = new SceneObject("ReleaseConfirmation");
        Scene.DontDestroyOnLoad(clock);
        clock.AddComponent<ReleaseConfirmationClock>().seconds = AppConst.releaseConfirmSeconds > 0 ? AppConst.releaseConfirmSeconds : DefaultSeconds;
    }

    /// <summary>Asks the host to restart; false when no host can.</summary>
    internal static bool RequestRestart()
    {
        if (RestartRequested is not { } restart)
        {
            return false;
        }

        restart();
        return true;
    }

    internal static void Reset()
    {
        _launched = false;
        _startsCounted = false;
        _onAssetFailed = null;
        RestartRequested = null;
    }

    internal static void Forget()
    {
        _onAssetFailed = null;
        Preferences.DeleteKey(StartsKey);
    }

    private static (string Id, bool Running, int Unclean)? ReadStarts()
    {
        var parts = Preferences.GetString(StartsKey).Split('|');
        return parts.Length == 3 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var unclean)
            ? (parts[0], parts[1] == "running", unclean)
            : null;
    }

    private static void WriteStarts(string id, bool running, int unclean) =>
        Preferences.SetString(StartsKey, string.Create(CultureInfo.InvariantCulture, $"{id}|{(running ? "running" : "ended")}|{unclean}"));
}
