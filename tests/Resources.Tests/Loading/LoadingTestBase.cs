/*
 * Each derived test starts from the same four small source files, written under its temporary
 * directory, with the source loader already pointed at them. A test then picks its mode:
 * StartBundleMode packs the files into bundles before it initializes the facade, while a
 * source-mode test calls Facade.Initialize(false, ...) itself. The shortcuts look up the
 * singletons on each use, so after a second Initialize they give the new loader and not the first.
 */
using Engine;
using ResMgr;
using Resources.Tests.Support;

namespace Resources.Tests.Loading;

/// <summary>The resources test setting, plus a small set of resource sources in three bundles and the facade's parts at hand.</summary>
public abstract class LoadingTestBase : ResourcesTestBase
{
    protected LoadingTestBase()
    {
        Sources = new ResourceSources(Path.Combine(TempDir, "ManagedResources"))
            .Add("lzma/texts", "Texts/Alpha.txt", "alpha text")
            .Add("lzma/texts", "Texts/Beta.txt", "beta text")
            .Add("ui/materials", "UI/Materials/Shiny.mat", """{"shader":"default"}""")
            .Add("ui/panels", "UI/Panels/Panel.prefab", """{"objects":[{"name":"Panel"}]}""")
            .DependOn("ui/panels", "ui/materials");
        SourceResLoader.SourceRoot = Sources.Root;
    }

    internal ResourceSources Sources { get; }

    protected static ResourcesManager Facade => ResourcesManager.Instance;

    protected static AssetBundleManager Bundles => AssetBundleManager.Instance;

    protected static ResourcesLoader Holder => ResMgr.ResourcesManager.Instance.resLoader!;

    /// <summary>
    /// The cast holds in bundle mode alone; after Initialize(false, ...) the inner loader is a
    /// SourceResLoader and this throws InvalidCastException.
    /// </summary>
    protected static RuntimeResLoader BundleLoader => (RuntimeResLoader)Holder.resLoader;

    protected void BuildRelease(params string[] leaveOut) => Sources.BuildBundles(AppConst.StreamPath, leaveOut);

    /// <summary>Builds the bundles and starts the facade in bundle mode.</summary>
    protected void StartBundleMode()
    {
        BuildRelease();
        Facade.Initialize(true, () => { });
    }

    protected static void Frames(int count = 5) => Step(count, 0.01f);

    protected string[] Errors() => LogCapture.Messages(LogType.Error).ToArray();
}
