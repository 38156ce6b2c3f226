/*
 * Checks the services that stand between the engine and the machine it runs on: Preferences, kept
 * in prefs.json under the persistent data path, and Device, whose values tests may override.
 * EngineRuntime.Reset plays the part of a restart, after which stored preferences must still be
 * there and device overrides must be gone.
 */
using Tests.Shared;
using Engine;

namespace Engine.Tests;

public sealed class PlatformTests : Sandbox
{
    [Fact]
    public void Preferences_persist_under_the_persistent_data_directory_and_leave_no_temporary_file()
    {
        Preferences.SetInt("LAUNCH_CLEAR", 1);
        Preferences.SetString("name", "玩家");
        EngineRuntime.Reset();
        // Points back to the same folder after the reset, so the values below are looked for in
        // the file written before it.
        AppPaths.PersistentDataPath = Path.Combine(TempDir, "persistent");

        Assert.Equal(1, Preferences.GetInt("LAUNCH_CLEAR"));
        Assert.Equal("玩家", Preferences.GetString("name"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Assert.True(File.Exists(Path.Combine(TempDir, "persistent", "prefs.json")));
        // A leftover temporary file would mean that the write was not carried through to
        // prefs.json.
        Assert.False(File.Exists(Path.Combine(TempDir, "persistent", "prefs.json.tmp")));

        Preferences.DeleteKey("LAUNCH_CLEAR");
        Assert.False(Preferences.HasKey("LAUNCH_CLEAR"));
    }

    [Fact]
    public void A_damaged_preferences_file_is_kept_aside_and_reported_not_overwritten_silently()
    {
        var dir = Path.Combine(TempDir, "persistent");
        // The folder does not exist yet, and WriteAllText does not create it.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ half");

        // The first read loads the file. Unreadable content gives the default of 0, and the old
        // text must survive unchanged beside it so that it can be recovered.
        Assert.Equal(0, Preferences.GetInt("LANG_TYPE"));
        Assert.Equal("{ half", File.ReadAllText(Path.Combine(dir, "prefs.json.damaged")));
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("prefs.json"));
    }

    /// <summary>
    /// Chinese is split by script and not by language code alone: TW implies traditional, and
    /// zh-Hant-HK names the script itself. For the other languages the region makes no difference.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Device_language_comes_from_the_culture(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, Device.FromCulture(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void Device_values_are_overridable_and_reset()
    {
        Device.Language = SystemLanguage.Korean;
        Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        EngineRuntime.Reset();
        // The override above was the carrier network, so this value can only come from the reset.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Device.Reachability);
        // Pins the number behind the name, so reordering the enum members would fail here.
        Assert.Equal(1, (int)NetworkReachability.ReachableViaCarrierDataNetwork);
    }
}
