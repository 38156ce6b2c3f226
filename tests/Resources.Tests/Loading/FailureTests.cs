/*
 * Follows failed loads from the request to the answer, the log and the record of failures. A name
 * missing from the configuration is answered at once and leaves no record, while a failed bundle
 * or asset is remembered by name and answered from that record until it is forgotten. Answers are
 * collected in lists, so both their number and their timing relative to Frames can be checked. The
 * last tests cover an Initialize that fails and calls made before it.
 */
using Engine;
using ResMgr;

namespace Resources.Tests.Loading;

/// <summary>Names the configuration lacks, bundles that fail, assets a bundle lacks, and a missing configuration.</summary>
public sealed class FailureTests : LoadingTestBase
{
    /// <summary>
    /// Counts matches, so a test can show that a repeated request did or did not log again.
    /// </summary>
    private int ErrorsContaining(string text) => Errors().Count(e => e.Contains(text));

    [Fact]
    public void ANameTheConfigurationLacksIsAnsweredAtOnceEveryTimeAndNothingIsRecorded()
    {
        StartBundleMode();
        var answers = new List<Asset?>();

        Facade.LoadAsset<TextAsset>("Nope", answers.Add);
        Facade.LoadAsset<TextAsset>("Alpha.txt", answers.Add);
        Facade.LoadAsset<TextAsset>("Nope", answers.Add);

        Assert.Equal([null, null, null], answers);
        // Both requests for this name logged, which shows that nothing was remembered after the
        // first.
        Assert.Equal(2, ErrorsContaining("没有找到资源包Nope的AssetBundle！path:"));
        Assert.Contains(Errors(), e => e.Contains("没有找到资源包Alpha.txt的AssetBundle！path:<"));
        Assert.Empty(BundleLoader.resMap);
        Assert.Empty(BundleLoader.resFailedMap);
        Assert.False(Facade.HaveAsset("Nope"));
        Assert.True(Facade.HaveAsset("Alpha"));
    }

    [Fact]
    public void AFailedBundleFailsItsNamesAndStaysFailedUntilTheSweepForgetsIt()
    {
        // The configuration still lists the bundle's names, but its file is missing, so the
        // failure comes from the load and not from the lookup.
        BuildRelease(leaveOut: "lzma/texts");
        Facade.Initialize(true, () => { });
        var answers = new List<TextAsset?>();

        Facade.LoadAsset<TextAsset>("Alpha", answers.Add);
        // The first failure needs frames, because the bundle has to be tried before anyone knows
        // that it fails.
        Assert.Empty(answers);
        Frames();

        Assert.Equal([null], answers);
        Assert.Equal(1, ErrorsContaining("异步加载资源失败:Alpha"));
        Assert.True(BundleLoader.resFailedMap.ContainsKey("Alpha"));
        Assert.False(BundleLoader.resMap.ContainsKey("Alpha"));

        // The manager knows the bundle failed: the answer comes before LoadAsset returns.
        Facade.LoadAsset<TextAsset>("Beta", answers.Add);
        Assert.Equal([null, null], answers);
        Assert.Equal(1, ErrorsContaining("异步加载资源失败:Beta"));
        Assert.True(BundleLoader.resFailedMap.ContainsKey("Beta"));

        // Remembered: answered silently, without a new attempt; releases of it are ignored.
        Facade.LoadAsset<TextAsset>("Alpha", answers.Add);
        Facade.UnLoadAsset("Alpha");
        Assert.Equal([null, null, null], answers);
        Assert.Equal(1, ErrorsContaining("异步加载资源失败:Alpha"));
        // The answer follows the configuration, not the outcome of loading, so a name that failed
        // still counts as present.
        Assert.True(Facade.HaveAsset("Alpha"));

        // Forgotten by the sweep, the failed bundle is dropped and the next request reads the file again.
        BuildRelease();
        // The release is rebuilt first, so that the next attempt finds the file. The frames after
        // this call let the failed bundle leave the manager before the name is requested again.
        Facade.UnLoadUnUseAssetAndAssetBundle();
        Assert.Empty(BundleLoader.resFailedMap);
        Frames();
        Facade.LoadAsset<TextAsset>("Alpha", answers.Add);
        Frames();
        Assert.Equal("alpha text", answers[^1]!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAssetTheBundleLacksFailsEveryWaitingCallerUntilFailuresAreForgotten(bool forgetByUnLoadAll)
    {
        StartBundleMode();
        var answers = new List<Texture2D?>();

        // The bundle holds "Alpha" only as a text.
        Facade.LoadAsset<Texture2D>("Alpha", answers.Add);
        // Joins the load already under way: both callers are answered, but the error is logged
        // once.
        Facade.LoadAsset<Texture2D>("Alpha", answers.Add);
        Frames();

        Assert.Equal([null, null], answers);
        Assert.Equal(1, ErrorsContaining("异步加载资源失败:Alpha"));
        var failed = BundleLoader.resFailedMap["Alpha"];
        Assert.True(failed.IsFinish);
        Assert.NotNull(failed.Loader);
        // The bundle itself loaded well. The failed asset holds no reference to it, so it can
        // still be unloaded.
        Assert.Empty(failed.Loader!.refResDatas);

        Facade.LoadAsset<Texture2D>("Alpha", answers.Add);
        // Answered from the record, with no frames in between and no second error line.
        Assert.Equal(3, answers.Count);
        Assert.Equal(1, ErrorsContaining("异步加载资源失败:Alpha"));

        if (forgetByUnLoadAll)
        {
            Facade.UnLoadAll();
        }
        else
        {
            Facade.UnLoadUnUseAssetAndAssetBundle();
        }

        TextAsset? text = null;
        // The failure was recorded under the name alone, without the type, so it has to be
        // forgotten before the same name can be loaded as a text.
        Facade.LoadAsset<TextAsset>("Alpha", t => text = t);
        Frames();
        Assert.Equal("alpha text", text!.Text);
    }

    [Fact]
    public void WithoutAConfigurationBundleInitRaisesAndLogsAndNeverCallsBack()
    {
        var called = false;

        // The release was not built, so the configuration bundle is missing. The exception reaches
        // the caller, and neither the callback nor the closing log line follows.
        var failure = Assert.Throws<FileNotFoundException>(() => Facade.Initialize(true, () => called = true));

        Assert.False(called);
        Assert.Contains("lzma/resconfigs.pakres", failure.Message);
        Assert.Contains(Errors(), e => e.Contains("lzma/resconfigs.pakres"));
        Assert.DoesNotContain(LogCapture.Messages(LogType.Info), m => m.Contains("ResourcesManager.Initialize"));
    }

    [Fact]
    public void AConfigurationBundleWithoutTheTableIsRaisedAndLogged()
    {
        // Writes a readable bundle that holds only another asset, so opening it works and the
        // search for the table fails.
        var writer = new AssetBundleWriter();
        writer.AddText("other", "x"u8.ToArray(), "other.txt");
        writer.Write(AppConst.StreamPath + "lzma/resconfigs.pakres");
        var called = false;

        var failure = Assert.Throws<InvalidDataException>(() => Facade.Initialize(true, () => called = true));

        Assert.False(called);
        Assert.Contains("\"abList\"", failure.Message);
        Assert.Contains(Errors(), e => e.Contains("\"abList\""));
    }

    [Fact]
    public void CallsBeforeTheFirstInitializeAreTheCallersError()
    {
        // Each call throws at once instead of answering null, so a wrong start-up order is not
        // mistaken for a missing asset.
        Assert.Throws<InvalidOperationException>(() => Facade.LoadAsset<TextAsset>("Alpha", _ => { }));
        Assert.Throws<InvalidOperationException>(() => Facade.UnLoadAsset("Alpha"));
        Assert.Throws<InvalidOperationException>(() => Facade.HaveAsset("Alpha"));
    }
}
