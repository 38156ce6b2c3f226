using Engine;

public partial class GameSettings
{
    private int _serverFailures;

    /// <summary>
    /// With play offline on, the second failure to reach the server in a row (the box's first retry) starts the
    /// game on the release the device holds, installed whole and verified; the next start checks again.
    /// </summary>
    private bool PlaysOfflineAfterFailure()
    {
        if (!AppConst.playOffline || _serverFailures++ == 0)
        {
            return false;
        }

        PlayOffline("the server cannot be reached");
        return true;
    }

    private void PlayOffline(string why)
    {
        _serverFailures = 0;
        Log.Warning($"Playing offline: {why}; the game starts on the release this device holds ({VersionManager.Instance.GetVersionInfo("version")}), and the next start checks again.");
        HotFix_Success();
    }
}
