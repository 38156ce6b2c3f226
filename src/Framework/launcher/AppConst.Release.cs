public partial class AppConst
{
    /// <summary>Seconds the game runs after App.Launch returned before a release it did not confirm counts as confirmed; 0 takes the default of 10.</summary>
    public static float releaseConfirmSeconds = ReleaseConfirmation.DefaultSeconds;

    /// <summary>When the version check or the manifest cannot be fetched, or mobile data is declined, start on the release the device holds.</summary>
    public static bool playOffline = false;
}
