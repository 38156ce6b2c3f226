using ResUpdate;

public partial class VersionManager
{
    /// <summary>
    /// The game is playable: the installed release is confirmed and the previous one, kept until now, is
    /// deleted. Without this call a release counts as confirmed once it has run the set seconds after App.Launch.
    /// </summary>
    public void ConfirmRelease() => ReleaseConfirmation.Confirm();

    /// <summary>The last release this device rolled back (version, reason, time), for the game to report; null when none.</summary>
    public FailedRelease? LastRollback => FailedRelease.Last();
}
