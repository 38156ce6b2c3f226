/*
 * Checks how AppConst derives its paths and copies a SettingInfo into its static switches and the
 * logger level. The first test needs untouched defaults, so it loads separate engine and framework
 * assemblies and reaches them by reflection. The others use the statics of the test process
 * directly, and what they write is visible to later code in that process.
 */
using Engine;
using Tests.Shared;

namespace Framework.Tests.Launcher;

public sealed class AppConstTests : IDisposable
{
    public AppConstTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void ThePathsFollowThePlatformDirectoriesAndAbsentSettingsKeepTheDefaults()
    {
        var root = new DirectoryInfo(TestFolders.Create("appconst-"));
        // Other tests change AppConst in the default context, so defaults can be observed only in
        // freshly loaded assemblies.
        var context = new FreshFrameworkContext();
        try
        {
            // Types from this context differ from those the test was compiled against, even under
            // equal names, so members are reached by reflection.
            var paths = context.EngineType("AppPaths");
            paths.GetProperty("DataPath")!.SetValue(null, Path.Combine(root.FullName, "data"));
            paths.GetProperty("PersistentDataPath")!.SetValue(null, Path.Combine(root.FullName, "persistent"));
            paths.GetProperty("StreamingAssetsPath")!.SetValue(null, Path.Combine(root.FullName, "streaming"));

            var appConst = context.FrameworkType("AppConst");
            // Tries a field first and then a property, so a member may change from one to the
            // other without breaking the test.
            object? Field(string name) => appConst.GetField(name) is { } field ? field.GetValue(null) : appConst.GetProperty(name)!.GetValue(null);
            // The array holds one null argument, meaning absent settings; it is not an empty
            // argument list.
            appConst.GetMethod("ApplySettings")!.Invoke(null, [null]);

            Assert.Equal(Path.Combine(root.FullName, "data") + "/ManagedResources", Field("GameResRealPath"));
            Assert.Equal(Path.Combine(root.FullName, "persistent") + "/Android/", Field("PersistentDataPath"));
            Assert.Equal(Path.Combine(root.FullName, "streaming") + "/Android/", Field("StreamPath"));
            // Appending a file name directly works only because the path ends in a slash.
            // GetFullPath evens out mixed separators before the comparison.
            Assert.Equal(
                Path.Combine(root.FullName, "persistent", "Android", "version.txt"),
                Path.GetFullPath((string)Field("PersistentDataPath")! + "version.txt"));

            // The platform directories are the one source: a later change moves the paths read from them.
            paths.GetProperty("PersistentDataPath")!.SetValue(null, Path.Combine(root.FullName, "elsewhere"));
            paths.GetProperty("StreamingAssetsPath")!.SetValue(null, Path.Combine(root.FullName, "shipped"));
            Assert.Equal(Path.Combine(root.FullName, "elsewhere") + "/Android/", Field("PersistentDataPath"));
            Assert.Equal(Path.Combine(root.FullName, "shipped") + "/Android/", Field("StreamPath"));

            // Values are in the order of the names below; ShowDebug, the fifth, is the one switch
            // that defaults to true.
            Assert.Equal(
                [false, false, false, false, true, false, 0, 0],
                new[] { "bundleMode", "isUpdate", "isSDK", "isGuide", "ShowDebug", "DebugMode", "channel", "packType" }
                    .Select(Field));
            Assert.False((bool)appConst.GetMethod("IsInternational")!.Invoke(null, null)!);
            // Read as an int because this context has its own LogLevel type, to which the compiled
            // one cannot be cast.
            Assert.Equal(0, (int)context.FrameworkType("BaseLogger").GetField("level")!.GetValue(null)!);
        }
        finally
        {
            context.Unload();
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void SettingsAreCopiedIntoTheSwitchesAndTheLoggerLevel()
    {
        // isDebug is false here because ShowDebug defaults to true, so the copy shows. channelType
        // lands in channel, under a different name.
        AppConst.ApplySettings(new SettingInfo
        {
            logLevel = LogLevel.Warn,
            isDebug = false,
            bundleMode = true,
            isUpdate = true,
            isSDK = true,
            isGuide = true,
            isOpenGM = true,
            packType = 7,
            channelType = 3,
        });

        Assert.Equal(LogLevel.Warn, BaseLogger.level);
        Assert.Equal(
            (false, true, true, true, true, true, 7, 3),
            (AppConst.ShowDebug, AppConst.bundleMode, AppConst.isUpdate, AppConst.isSDK, AppConst.isGuide,
                AppConst.isOpenGM, AppConst.packType, AppConst.channel));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void ChannelOtherThanZeroMarksAnInternationalBuild(int channelType, bool international)
    {
        AppConst.ApplySettings(new SettingInfo { channelType = channelType });

        Assert.Equal(international, AppConst.IsInternational());
    }

    [Fact]
    public void DebugSwitchGoesToShowDebugAndNeverToDebugMode()
    {
        AppConst.ApplySettings(new SettingInfo { isDebug = true });

        Assert.True(AppConst.ShowDebug);
        // isDebug feeds ShowDebug alone, so code that reads DebugMode is not switched on by the
        // settings.
        Assert.False(AppConst.DebugMode);
    }

    [Fact]
    public void AbsentSettingsChangeNothing()
    {
        // Non-default values are set first; otherwise a reset to defaults could pass for no
        // change.
        AppConst.isUpdate = true;
        AppConst.channel = 5;
        BaseLogger.level = LogLevel.Error;

        AppConst.ApplySettings(null);

        Assert.Equal((true, 5, LogLevel.Error), (AppConst.isUpdate, AppConst.channel, BaseLogger.level));
    }
}
