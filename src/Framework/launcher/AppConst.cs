using Engine;

/// <summary>
/// Application-wide constants, directory paths and switches; the launcher overwrites the
/// switches from its launch settings, and the game code reads the rest.
/// </summary>
public partial class AppConst
{
    public const string GameResName = "ManagedResources";
    public const string DOWNLOAD_URL_FORMAT = "{0}/Android/{1}/{2}{3}/";
    public const string LoadingMD5Flie = "files.txt";
    public const string GameVersionFile = "version.txt";
    public const string FILES = "files.pakres";

    public static string GameResPath = "Assets/ManagedResources";
    public static string ExtraResName = "~ExRes";
    public static bool bundleMode = false;
    public static bool isUpdate = false;
    public static bool isGuide = false;
    public static bool isOpenGM = false;
    public static bool isSDK = false;
    public static bool DebugMode = false;
    public static bool ShowDebug = true;
    public static int TimerInterval = 1;
    public static int GameFrameRate = 60;
    public static int bannerType = 0;
    public static int packType = 0;
    public static int channel = 0;
    public static int PIXELTOWORLD = 100;
    public static string ResListABs = "lzma/resconfigs";
    public static string ExtName = ".pakres";
    public static string ManifestName = ".json";
    public static string ResourcePath = "Resources/";
    public static string AssetDir = "StreamingAssets/Android/";
    public static string AssetRoot = "StreamingAssets/Android";
    public static string PlatformPath = "Android";
    public static int Pid = 0;
    public static int UserId = 0;
    public static int Token = 0;
    public static string? Code = null;
    public static float ConnectTimeout = 3;
    public static float HttpTimeout = 3;

    // Key of the stored language type in the preferences store.
    private const string LANG_TYPE = "LANG_TYPE";

    public static int LanType = 0;

    /// <summary>
    /// A file server that replaces the version records' "resUrl" (the desktop host's --res-url, for a
    /// server whose address changes from run to run); null keeps the records' own.
    /// </summary>
    public static string? resUrlOverride = null;

    /// <summary>A channel other than 0 marks an international build.</summary>
    public static bool IsInternational() => channel != 0;

    /// <summary>Copies the launch settings into the switches and the logger's level; absent settings copy nothing.</summary>
    public static void ApplySettings(SettingInfo? info)
    {
        if (info == null)
        {
            return;
        }

        BaseLogger.level = info.logLevel;
        ShowDebug = info.isDebug;
        bundleMode = info.bundleMode;
        isUpdate = info.isUpdate;
        isSDK = info.isSDK;
        isGuide = info.isGuide;
        isOpenGM = info.isOpenGM;
        packType = info.packType;
        channel = info.channelType;
        releaseConfirmSeconds = info.releaseConfirmSeconds > 0 ? info.releaseConfirmSeconds : ReleaseConfirmation.DefaultSeconds;
        playOffline = info.playOffline;
    }
}
