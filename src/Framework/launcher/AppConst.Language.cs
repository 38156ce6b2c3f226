using Engine;

public partial class AppConst
{
    /// <summary>
    /// Chooses the language type: the stored choice, or on the first start of an international build
    /// the device's language; the result is stored, so the device decides only once.
    /// </summary>
    public static void InitLan()
    {
        Log.Info("init language:" + Device.Language);
        int type;
        if (!IsInternational() || Preferences.GetInt(LANG_TYPE, 0) != 0)
        {
            type = Preferences.GetInt(LANG_TYPE, 1);
        }
        else
        {
            type = LanTypeOf(Device.Language);
        }

        SetLanType(type);
    }

    public static void SetLanType(int type)
    {
        LanType = type;
        Preferences.SetInt(LANG_TYPE, type);
    }

    public static int GetLanType() => LanType;

    private static int LanTypeOf(SystemLanguage language) => language switch
    {
        SystemLanguage.ChineseTraditional => 2,
        SystemLanguage.English => 3,
        SystemLanguage.Korean => 4,
        SystemLanguage.Japanese => 5,
        _ => 1,
    };
}
