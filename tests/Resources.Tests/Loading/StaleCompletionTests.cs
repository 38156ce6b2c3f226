/*
 * Loader records are pooled, so a completion can arrive when its record has been released or
 * already serves another name. The tests set this up by keeping a reference to the record,
 * releasing it before or during the completion, and in several cases requesting Shiny so that the
 * same object is taken again. They then step frames and check that the late result reached neither
 * the new owner nor callers who had let go.
 */
using Engine;
using ResMgr;

namespace Resources.Tests.Loading;

/// <summary>Completions that arrive for a record that was released, or reused by another caller, meanwhile.</summary>
public sealed class StaleCompletionTests : LoadingTestBase
{
    [Fact]
    public void AReleaseBeforeTheAssetArrivesMeansTheCallerIsNeverCalled()
    {
        StartBundleMode();
        var called = 0;
        Facade.LoadAsset<TextAsset>("Alpha", _ => called++);
        // Taken before the release, which removes the map entry; afterwards this reference is the
        // one way to see that the record was cleared.
        var record = BundleLoader.resMap["Alpha"];

        Facade.UnLoadAsset("Alpha");
        Frames();

        Assert.Equal(0, called);
        Assert.Empty(BundleLoader.resMap);
        // A load that was given up is not a failure, so the name can be requested again.
        Assert.Empty(BundleLoader.resFailedMap);
        Assert.Empty(Bundles.bundleMap["lzma/texts.pakres"].refResDatas);
        Assert.Equal("", record.Name);
    }

    [Fact]
    public void ALoaderOnlyUnLoadAllLeavesLateCompletionsOutOfTheRecordsNewOwner()
    {
        StartBundleMode();
        var alphaCalls = 0;
        Facade.LoadAsset<TextAsset>("Alpha", _ => alphaCalls++);
        var record = BundleLoader.resMap["Alpha"];

        // Without the bundle manager's full unload the bundle and asset loads go on.
        BundleLoader.UnLoadAll();
        Material? shiny = null;
        Facade.LoadAsset<Material>("Shiny", m => shiny = m);
        // The premise of the test: Shiny got the very object Alpha had. If the pool returned
        // another one, the late Alpha completion could not touch it and the checks below would
        // pass for nothing.
        Assert.Same(record, BundleLoader.resMap["Shiny"]);
        Frames();

        Assert.Equal(0, alphaCalls);
        Assert.Equal("Shiny", shiny!.Name);
        Assert.Same(shiny, record.Asset);
        Assert.Equal("Shiny", record.Name);
        Assert.Equal(1, record.RefCount);
        Assert.Equal(["Shiny"], BundleLoader.resMap.Keys);
        Assert.Empty(Bundles.bundleMap["lzma/texts.pakres"].refResDatas);
    }

    [Fact]
    public void ALateFailureDoesNotMarkTheRecordsNewOwnerFailed()
    {
        // The configuration still lists Alpha in lzma/texts, but the file is absent, so its load
        // fails, by which time the record belongs to Shiny.
        BuildRelease(leaveOut: "lzma/texts");
        Facade.Initialize(true, () => { });
        Facade.LoadAsset<TextAsset>("Alpha", _ => { });
        var record = BundleLoader.resMap["Alpha"];
        Facade.UnLoadAsset("Alpha");
        Material? shiny = null;

        Facade.LoadAsset<Material>("Shiny", m => shiny = m);
        Frames();

        Assert.Same(record, BundleLoader.resMap["Shiny"]);
        Assert.NotNull(shiny);
        Assert.Empty(BundleLoader.resFailedMap);
        Assert.DoesNotContain(Errors(), e => e.Contains("异步加载资源失败"));
    }

    [Fact]
    public void ARecordReusedFromInsideItsCompletionKeepsItsNewCaller()
    {
        StartBundleMode();
        RuntimeResLoader.ResData? alphaRecord = null;
        Material? shiny = null;
        var later = new List<TextAsset?>();
        Facade.LoadAsset<TextAsset>("Alpha", _ =>
        {
            // Gives back the last reference, then asks for a name whose request takes the same pooled record.
            Facade.UnLoadAsset("Alpha");
            Facade.LoadAsset<Material>("Shiny", m => shiny = m);
            Assert.Same(alphaRecord, BundleLoader.resMap["Shiny"]);
        });
        alphaRecord = BundleLoader.resMap["Alpha"];
        // A second caller raises the count to 2 and the release lowers it to 1 again, with both
        // callbacks still waiting. The UnLoadAsset inside the first callback therefore drops the
        // last reference in the middle of the completion.
        Facade.LoadAsset<TextAsset>("Alpha", later.Add);
        Facade.UnLoadAsset("Alpha");

        Frames();

        Assert.NotNull(shiny);
        Assert.Equal("Shiny", alphaRecord.Name);
        Assert.Same(shiny, alphaRecord.Asset);

        // A caller still waiting when the record was released is answered, with none: the asset is gone.
        Assert.Equal([null], later);
    }

    [Theory]
    [InlineData("unload-all")]
    [InlineData("unload-twice")]
    [InlineData("unload-unused")]
    public void EveryCallerWaitingWhenTheCompletionBeganIsCalledWhateverAnEarlierOneReleases(string release)
    {
        StartBundleMode();
        var answers = new List<(int Caller, string? Text)>();
        Facade.LoadAsset<TextAsset>("Alpha", asset =>
        {
            // The text is read here, while the asset is alive; the releases that follow take the
            // asset away.
            answers.Add((1, asset?.Text));
            // Three requests were made, so three releases bring the count to zero in the
            // "unload-twice" case as well as in the default one, which adds a sweep. "unload-all"
            // empties the loader whatever the counts are.
            switch (release)
            {
                case "unload-all":
                    BundleLoader.UnLoadAll();
                    break;
                case "unload-twice":
                    Facade.UnLoadAsset("Alpha");
                    Facade.UnLoadAsset("Alpha");
                    Facade.UnLoadAsset("Alpha");
                    break;
                default:
                    Facade.UnLoadAsset("Alpha");
                    Facade.UnLoadAsset("Alpha");
                    Facade.UnLoadAsset("Alpha");
                    BundleLoader.UnLoadUnUseAsset();
                    break;
            }
        });
        Facade.LoadAsset<TextAsset>("Alpha", asset => answers.Add((2, asset?.Text)));
        Facade.LoadAsset<TextAsset>("Alpha", asset => answers.Add((3, asset?.Text)));

        Frames();

        Assert.Equal([1, 2, 3], answers.Select(a => a.Caller));
        Assert.Equal("alpha text", answers[0].Text);
        // The later callers are still called, in order, but get null because the first one's
        // releases have already removed the asset.
        Assert.All(answers.Skip(1), a => Assert.Null(a.Text));
        Assert.Empty(BundleLoader.resMap);
    }
}
