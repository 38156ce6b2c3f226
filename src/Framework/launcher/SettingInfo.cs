/// <summary>
/// Launch settings carried by the start scene; a field the scene leaves out is 0 or false.
/// </summary>
[Serializable]
public class SettingInfo
{
    public LogLevel logLevel;
    public bool isDebug;
    public bool bundleMode;
    public bool isUpdate;
    public bool isSDK;
    public bool isGuide;
    public bool isOpenGM;
    public int packType;
    public int channelType;

    /// <summary>Seconds a new release runs before it counts as confirmed; 0 takes the default.</summary>
    public float releaseConfirmSeconds;

    /// <summary>Start on the release the device holds when the server cannot be reached or mobile data is declined.</summary>
    public bool playOffline;
}
