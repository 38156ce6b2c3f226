using System.Runtime.Loader;
using Engine;
using Launcher.Tests.Startup;

namespace Launcher.Tests.Deploy;

/// <summary>The sample's launcher updating from a release put on a real server the way a studio deploys it.</summary>
public abstract class DeployedUpdateTestBase : StartupTestBase
{
    protected DeployedUpdateTestBase()
    {
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);
        BackgroundReads.RunInline = false;
    }

    /// <summary>Ships 1.0.0 pointing at <paramref name="resUrl"/>, starts the launcher with the update on and waits for the game.</summary>
    protected void UpdateFrom(string resUrl, bool isSDK = false)
    {
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.0","resUrl":"{{resUrl}}"}""");
        CreateLauncher(bundleMode: true, isSDK: isSDK, isUpdate: true);
        AppConst.packType = 0;

        FramesWhileWaiting(() => Launched);

        Assert.Equal(SampleRelease.ChangedText, LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
        Assert.True(File.Exists(AppConst.PersistentDataPath + "lzma/lan.pakres"));
        Assert.Contains("\"version\":\"1.0.1\"", File.ReadAllText(AppConst.PersistentDataPath + "version.txt"));
    }
}
