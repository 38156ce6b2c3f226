/*
 * Checks the entry point that game code calls: which loader Initialize picks for each mode, when
 * it calls back, and how the untyped load and the full unload behave.
 */
using Engine;
using ResMgr;

namespace Resources.Tests.Loading;

public sealed class FacadeTests : LoadingTestBase
{
    [Theory]
    [InlineData(true, "True", typeof(RuntimeResLoader))]
    [InlineData(false, "False", typeof(SourceResLoader))]
    public void InitializeCallsBackBeforeReturningAndLogsAfterTheCallback(bool bundleMode, string shown, Type loaderType)
    {
        BuildRelease();
        var returned = false;
        var calledBeforeReturn = false;

        Facade.Initialize(bundleMode, () =>
        {
            // True only while Initialize has not yet returned, since the flag is set right after
            // the call.
            calledBeforeReturn = !returned;
            Log.Info("inside onInit");
        });
        returned = true;

        Assert.True(calledBeforeReturn);
        Assert.IsType(loaderType, Holder.resLoader);
        Assert.Equal(bundleMode, Holder.isReleaseVer);
        var lines = LogCapture.Messages(LogType.Info).ToList();
        // The callback writes its own line, so the order of the two lines shows that Initialize
        // logs after the callback.
        Assert.Equal(
            ["inside onInit", "================>ResourcesManager.Initialize,isReleaseVer:" + shown],
            lines.Where(l => l == "inside onInit" || l.Contains("ResourcesManager.Initialize")));
    }

    [Fact]
    public void TheUntypedFormHandsOverTheAssetAsLoadedAndUnLoadGameEqualsUnLoadAll()
    {
        StartBundleMode();
        Asset? loaded = null;

        Facade.LoadAsset("Shiny", asset => loaded = asset);
        Frames();

        Assert.IsType<Material>(loaded);
        Facade.UnLoadGame();
        // Unloading takes effect within the call: both maps are empty and the material is
        // destroyed without another frame.
        Assert.Empty(BundleLoader.resMap);
        Assert.Empty(Bundles.bundleMap);
        Assert.False(EngineObject.IsAlive(loaded));
    }
}
