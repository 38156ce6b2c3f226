/*
 * Drives AppConst.InitLan with a chosen channel, device language and stored LANG_TYPE, then checks
 * the type it settles on and what Preferences holds afterwards. On channels 1 and 2 the device
 * language decides when no type, or zero, is stored; on channel 0 it plays no part. All these
 * inputs are static state that InitLan reads, so each test sets them before the call.
 */
using Engine;

namespace Launcher.Tests;

public sealed class LanguageTypeTests : LauncherTestBase
{
    /// <summary>
    /// French has no type of its own here and ends at 1, the same as simplified Chinese.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, 2)]
    [InlineData(SystemLanguage.English, 3)]
    [InlineData(SystemLanguage.Korean, 4)]
    [InlineData(SystemLanguage.Japanese, 5)]
    [InlineData(SystemLanguage.ChineseSimplified, 1)]
    [InlineData(SystemLanguage.French, 1)]
    public void AnInternationalFirstStartTakesTheDeviceLanguageAndStoresIt(SystemLanguage device, int expected)
    {
        AppConst.channel = 2;
        Device.Language = device;

        AppConst.InitLan();

        Assert.Equal(expected, AppConst.GetLanType());
        Assert.Equal(expected, Preferences.GetInt("LANG_TYPE"));
        Assert.Contains("init language:" + device, LogCapture.Messages(LogType.Info));
    }

    [Fact]
    public void TheNextStartKeepsTheStoredTypeWhateverTheDeviceSays()
    {
        AppConst.channel = 2;
        Device.Language = SystemLanguage.Korean;
        AppConst.InitLan();

        Device.Language = SystemLanguage.English;
        // With the field cleared, a 4 can only come from the stored preference; the device's
        // English would give 3.
        AppConst.LanType = 0;
        AppConst.InitLan();

        Assert.Equal(4, AppConst.LanType);
        Assert.Equal(4, Preferences.GetInt("LANG_TYPE"));
    }

    [Fact]
    public void AnInternationalBuildWithZeroStoredAsksTheDeviceAgain()
    {
        AppConst.channel = 1;
        Preferences.SetInt("LANG_TYPE", 0);
        Device.Language = SystemLanguage.Japanese;

        AppConst.InitLan();

        Assert.Equal(5, AppConst.LanType);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void ADomesticBuildTakesTheStoredTypeOrTheDefault(int? stored, int expected)
    {
        AppConst.channel = 0;
        Device.Language = SystemLanguage.Korean;
        // A null row leaves the key absent, which gives 1, while a stored 0 stays 0 on this
        // channel.
        if (stored is { } value)
        {
            Preferences.SetInt("LANG_TYPE", value);
        }

        AppConst.InitLan();

        Assert.Equal(expected, AppConst.GetLanType());
        // The fallback of -7 makes an unwritten key fail, so the default of 1 must really have
        // been stored.
        Assert.Equal(expected, Preferences.GetInt("LANG_TYPE", -7));
    }

    [Fact]
    public void SetLanTypeStoresTheChoiceForTheNextStart()
    {
        AppConst.SetLanType(3);
        // Taken before the reset and put back after it, so that InitLan finds the same store.
        var persistent = AppPaths.PersistentDataPath;

        // A restart reads the store from its file again.
        EngineRuntime.Reset();
        AppPaths.PersistentDataPath = persistent;
        AppConst.channel = 2;
        Device.Language = SystemLanguage.Korean;
        AppConst.InitLan();

        Assert.Equal(3, AppConst.GetLanType());
    }
}
