using Engine;

namespace Launcher.Tests;

/// <summary>A fresh engine, its own temporary folders, and the directories of AppConst pointing into them.</summary>
public abstract class LauncherTestBase : IDisposable
{
    private readonly (string Persistent, string Stream, int LanType, int Channel) _saved =
        (AppConst.PersistentDataPath, AppConst.StreamPath, AppConst.LanType, AppConst.channel);

    protected LauncherTestBase()
    {
        EngineRuntime.Reset();

        // Launch settings are process-wide; every test starts from the switches of a start without settings.
        AppConst.ApplySettings(new SettingInfo { isDebug = true });
        AppConst.Pid = 0;
        AppConst.bannerType = 0;
        TempDir = Directory.CreateTempSubdirectory("launcher-tests-").FullName;
        AppPaths.PersistentDataPath = Path.Combine(TempDir, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(TempDir, "streaming");
        AppConst.PersistentDataPath = AppPaths.PersistentDataPath + "/Android/";
        AppConst.StreamPath = AppPaths.StreamingAssetsPath + "/Android/";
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
        (AppConst.PersistentDataPath, AppConst.StreamPath, AppConst.LanType, AppConst.channel) = _saved;
        Directory.Delete(TempDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
