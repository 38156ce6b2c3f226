using Engine;
using ResMgr;

namespace Resources.Tests.Loading;

/// <summary>
/// A fresh engine with its own folders, AppConst pointing into them, bundle reads finishing
/// inside the call, and a small set of resource sources in three bundles.
/// </summary>
public abstract class LoadingTestBase : IDisposable
{
    private readonly (string Persistent, string Stream) _saved = (AppConst.PersistentDataPath, AppConst.StreamPath);

    protected LoadingTestBase()
    {
        EngineRuntime.Reset();
        BackgroundReads.RunInline = true;
        TempDir = Directory.CreateTempSubdirectory("loading-tests-").FullName;
        AppPaths.PersistentDataPath = Path.Combine(TempDir, "persistent");
        AppPaths.StreamingAssetsPath = Path.Combine(TempDir, "streaming");
        AppConst.PersistentDataPath = AppPaths.PersistentDataPath + "/Android/";
        AppConst.StreamPath = AppPaths.StreamingAssetsPath + "/Android/";
        Sources = new ResourceSources(Path.Combine(TempDir, "ManagedResources"))
            .Add("lzma/texts", "Texts/Alpha.txt", "alpha text")
            .Add("lzma/texts", "Texts/Beta.txt", "beta text")
            .Add("ui/materials", "UI/Materials/Shiny.mat", """{"shader":"default"}""")
            .Add("ui/panels", "UI/Panels/Panel.prefab", """{"objects":[{"name":"Panel"}]}""")
            .DependOn("ui/panels", "ui/materials");
        SourceResLoader.SourceRoot = Sources.Root;
        LogCapture = new CaptureLogSink();
    }

    protected string TempDir { get; }

    internal ResourceSources Sources { get; }

    protected CaptureLogSink LogCapture { get; }

    protected static ResourcesManager Facade => ResourcesManager.Instance;

    protected static AssetBundleManager Bundles => AssetBundleManager.Instance;

    protected static ResourcesLoader Holder => ResMgr.ResourcesManager.Instance.resLoader!;

    protected static RuntimeResLoader BundleLoader => (RuntimeResLoader)Holder.resLoader;

    protected void BuildRelease(params string[] leaveOut) => Sources.BuildBundles(AppConst.StreamPath, leaveOut);

    /// <summary>Builds the bundles and starts the facade in bundle mode.</summary>
    protected void StartBundleMode()
    {
        BuildRelease();
        Facade.Initialize(true, () => { });
    }

    protected void Start(bool bundleMode)
    {
        if (bundleMode)
        {
            StartBundleMode();
        }
        else
        {
            Facade.Initialize(false, () => { });
        }
    }

    protected static void Frames(int count = 5)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.Step(0.01f);
        }
    }

    protected string[] Errors() => LogCapture.Messages(LogType.Error).ToArray();

    public void Dispose()
    {
        LogCapture.Dispose();
        EngineRuntime.Reset();
        BackgroundReads.RunInline = false;
        (AppConst.PersistentDataPath, AppConst.StreamPath) = _saved;
        Directory.Delete(TempDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
