using Engine;
using Tests.Shared;

namespace Launcher.Tests;

/// <summary>A fresh engine and its own temporary folders, which the directories of AppConst follow.</summary>
public abstract class LauncherTestBase : IDisposable
{
    private readonly (int LanType, int Channel) _saved = (AppConst.LanType, AppConst.channel);

    protected LauncherTestBase()
    {
        EngineRuntime.Reset();

        // Launch settings are process-wide; every test starts from the switches of a start without settings.
        AppConst.ApplySettings(new SettingInfo { isDebug = true });
        AppConst.Pid = 0;
        AppConst.bannerType = 0;
        TempDir = TestFolders.Create("launcher-tests-");
        AppPaths.PersistentDataPath = Path.Combine(TempDir, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(TempDir, "streaming");
        BuiltinDir = Path.Combine(TempDir, "builtin");
        Directory.CreateDirectory(BuiltinDir);
        BuiltinResources.Directory = BuiltinDir;
        LogCapture = new CaptureLogSink();
    }

    protected string TempDir { get; }

    protected string BuiltinDir { get; }

    protected CaptureLogSink LogCapture { get; }

    public void Dispose()
    {
        LogCapture.Dispose();
        EngineRuntime.Reset();
        (AppConst.LanType, AppConst.channel) = _saved;
        Directory.Delete(TempDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
