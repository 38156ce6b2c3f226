/*
 * Follows the reference count of a loaded name from request to release. Each LoadAsset adds one to
 * the name's record, even when the asset is already there or has the wrong type, and each
 * UnLoadAsset takes one away; at zero the record leaves resMap. Requests complete while frames are
 * stepped, so a test that needs a load still in flight acts before it calls Frames. The tests read
 * the loader's and bundle manager's own maps to see the effects.
 */
using Engine;
using ResMgr;

namespace Resources.Tests.Loading;

/// <summary>Counting, sharing and releasing records, through the facade in bundle mode.</summary>
public sealed class SharedLoadTests : LoadingTestBase
{
    [Fact]
    public void OneLoadServesTwoCallersInCallOrderAndNeedsTwoReleases()
    {
        StartBundleMode();
        var calls = new List<(string Caller, TextAsset? Asset)>();

        Facade.LoadAsset<TextAsset>("Alpha", a => calls.Add(("first", a)));
        Facade.LoadAsset<TextAsset>("Alpha", a => calls.Add(("second", a)));

        // No callback runs before a frame is stepped, yet the bundle's loader is already in the
        // map. It is kept here to compare with the record's loader later.
        Assert.Empty(calls);
        var loader = Assert.Single(Bundles.bundleMap).Value;
        Frames();

        Assert.Equal(["first", "second"], calls.Select(c => c.Caller));
        Assert.Same(calls[0].Asset, calls[1].Asset);
        Assert.Equal("alpha text", calls[0].Asset!.Text);
        // Held in a local because the map entry is gone after the last release, and the cleared
        // record is checked then.
        var record = BundleLoader.resMap["Alpha"];
        Assert.Equal(2, record.RefCount);
        Assert.Same(loader, record.Loader);
        Assert.Equal(["Alpha"], loader.refResDatas);

        Facade.UnLoadAsset("Alpha");
        Assert.True(EngineObject.IsAlive(calls[0].Asset));
        Assert.Equal(1, record.RefCount);

        Facade.UnLoadAsset("Alpha");
        Assert.False(BundleLoader.resMap.ContainsKey("Alpha"));
        Assert.False(EngineObject.IsAlive(calls[0].Asset));
        Assert.Empty(loader.refResDatas);
        Assert.Equal("", record.Name);
        Assert.Equal(0, record.RefCount);

        // One release too many finds nothing.
        Facade.UnLoadAsset("Alpha");
        Assert.Empty(Errors());
    }

    [Fact]
    public void ALoadedNameIsAnsweredBeforeLoadAssetReturns()
    {
        StartBundleMode();
        Facade.LoadAsset<TextAsset>("Alpha", _ => { });
        Frames();
        TextAsset? answered = null;

        Facade.LoadAsset<TextAsset>("Alpha", a => answered = a);

        Assert.Equal("alpha text", answered!.Text);
        Assert.Equal(2, BundleLoader.resMap["Alpha"].RefCount);
    }

    [Fact]
    public void ALaterRequestOfAnotherTypeCountsButReceivesNothing()
    {
        StartBundleMode();
        Facade.LoadAsset<TextAsset>("Alpha", _ => { });
        Frames();
        var answers = new List<Asset?>();

        // The name is already loaded, so both requests are answered without a frame. The cached
        // TextAsset is no Material, so the first gets null, but it still counts: 1 + 1 + 1 = 3,
        // and three releases would be needed.
        Facade.LoadAsset<Material>("Alpha", answers.Add);
        Facade.LoadAsset("Alpha", answers.Add);

        Assert.Null(answers[0]);
        Assert.IsType<TextAsset>(answers[1]);
        Assert.Equal(3, BundleLoader.resMap["Alpha"].RefCount);
    }

    [Fact]
    public void SweepsReleaseNoRecordThatIsStillHeldOrLoading()
    {
        StartBundleMode();
        TextAsset? alpha = null;
        TextAsset? beta = null;
        Facade.LoadAsset<TextAsset>("Alpha", a => alpha = a);
        Frames();
        // No frame is stepped before the sweeps, so they meet Alpha loaded with one reference and
        // Beta still loading.
        Facade.LoadAsset<TextAsset>("Beta", b => beta = b);

        Facade.UnLoadUnUseAssetAndAssetBundle();
        Holder.ClearMemory();
        Frames();

        Assert.Equal(["Alpha", "Beta"], BundleLoader.resMap.Keys.Order());
        Assert.True(EngineObject.IsAlive(alpha));
        Assert.Equal("beta text", beta!.Text);
        Assert.True(Bundles.bundleMap.ContainsKey("lzma/texts.pakres"));
    }

    [Fact]
    public void TemplatesStayWhenTheirRecordGoesAndOtherAssetsAreUnloaded()
    {
        StartBundleMode();
        SceneObjectTemplate? panel = null;
        Material? shiny = null;
        Facade.LoadAsset<SceneObjectTemplate>("Panel", t => panel = t);
        Facade.LoadAsset<Material>("Shiny", m => shiny = m);
        Frames();

        Facade.UnLoadAsset("Panel");
        Facade.UnLoadAsset("Shiny");

        // Both names had a single reference, so both records are released; the material is
        // destroyed with its record, while the template can still be instantiated.
        Assert.True(EngineObject.IsAlive(panel));
        Assert.Equal("Panel", panel!.Instantiate().Name);
        Assert.False(EngineObject.IsAlive(shiny));
    }

    [Fact]
    public void UnLoadAllDuringLoadsDropsTheWaitingCallersAndEveryBundle()
    {
        StartBundleMode();
        // Shiny is finished first, so the unload meets one loaded record and two requests in
        // flight. Panel's bundle also depends on the bundle Shiny came from.
        Facade.LoadAsset<Material>("Shiny", _ => { });
        Frames();
        var called = 0;
        Facade.LoadAsset<SceneObjectTemplate>("Panel", _ => called++);
        Facade.LoadAsset<TextAsset>("Alpha", _ => called++);

        Facade.UnLoadAll();
        // Stepping on gives a late completion the chance to arrive; without it the zero below
        // would prove little.
        Frames(20);

        Assert.Equal(0, called);
        Assert.Empty(BundleLoader.resMap);
        Assert.Empty(Bundles.bundleMap);
        Assert.Empty(Bundles.unLoadList);
    }

    [Fact]
    public void TwoInitializeCallsMakeTwoLoadersAndKeepOneSweep()
    {
        StartBundleMode();
        TextAsset? alpha = null;
        Facade.LoadAsset<TextAsset>("Alpha", a => alpha = a);
        Frames();
        var first = Holder;

        Facade.Initialize(true, () => { });

        // The new loader starts with no records, but the first one still holds its reference to
        // Alpha, so the asset stays alive until that loader itself releases it.
        Assert.NotSame(first, Holder);
        Assert.Empty(BundleLoader.resMap);
        Assert.True(EngineObject.IsAlive(alpha));

        // The bundle is free once the first loader lets go; the one sweep, started again, takes a life a second.
        first.UnLoadAsset("Alpha");
        var loader = Bundles.bundleMap["lzma/texts.pakres"];
        var life = loader.LifeTime;
        // Fifteen steps of 0.1 make 1.5 seconds and ten more make 2.5, so one and then two sweeps
        // have passed. Checking halfway between sweeps keeps float rounding from mattering. Two
        // sweeps running side by side would take two lives a second and fail the first check.
        for (var i = 0; i < 15; i++)
        {
            FrameLoop.Step(0.1f);
        }

        Assert.Equal(life - 1, loader.LifeTime);
        for (var i = 0; i < 10; i++)
        {
            FrameLoop.Step(0.1f);
        }

        Assert.Equal(life - 2, loader.LifeTime);
    }
}
