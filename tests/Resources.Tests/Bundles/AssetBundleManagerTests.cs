/*
 * Drives the shared bundle manager through requests, simulated frames and unloads, and checks its
 * loader map, its unload queue and each loader's state. A test first sets up configuration and
 * files, since a request hands over the configuration held at that moment. Init starts the sweep
 * that runs once per second and lowers the lifetime of free bundles; a bundle that reaches zero is
 * queued, and a later frame unloads it. Nothing moves between calls to Step, so the frame counts
 * and lengths chosen in each test decide which sweeps and loads have happened by the time of an
 * assertion.
 */
using Engine;
using ResMgr;
using Resources.Tests.Support;

namespace Resources.Tests.Bundles;

public sealed class AssetBundleManagerTests : ResourcesTestBase
{
    private readonly Dictionary<string, string> _hashes = [];
    private RuntimeResConfig _config = BundleSetup.Config();

    // Frames here stand for whole sweeps, so they may be longer than the engine lets one frame be by default.
    public AssetBundleManagerTests() => Time.MaximumDeltaTime = 1f;

    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>
    /// Passes whatever _config holds now, so a test has to set its bundles up before the first
    /// request. The hash table stays empty throughout.
    /// </summary>
    private AssetBundleLoader Request(string path, Action<AssetBundleLoader>? action = null) =>
        Manager.LoadAssetBundleAsyn(path, action, _config, _hashes);

    /// <summary>Configures the bundles and writes each one's file to the shipped directory.</summary>
    private void Bundles(params (string Bundle, string[] Deps)[] bundles)
    {
        // Replaces the earlier configuration as a whole. Names here carry no extension, while
        // files and requests add ".pakres".
        _config = BundleSetup.Config(bundles);
        foreach (var (bundle, _) in bundles)
        {
            BundleSetup.Write(StreamDir, bundle + ".pakres");
        }
    }

    /// <summary>
    /// Two frames are enough for a bundle and one level of dependencies. Together they last 0.5 s,
    /// so a test that has just called Init gets its loader back before the first sweep, with the
    /// full lifetime of 5.
    /// </summary>
    private AssetBundleLoader Loaded(string path)
    {
        var loader = Request(path);
        Step(2, 0.25f);
        Assert.Equal(ABLoaderState.Success, loader.AbLoaderState);
        return loader;
    }

    [Fact]
    public void Requests_in_any_letter_case_share_one_loader_kept_in_lower_case()
    {
        Bundles(("ui/sprites", []), ("lzma/lan", []));
        // This bundle now exists in both directories, which lets the last path check show that the
        // persistent copy wins over the shipped one.
        BundleSetup.Write(PersistentDir, "lzma/lan.pakres");

        var upper = Request("UI/Sprites.pakres");
        var lower = Request("ui/sprites.pakres");
        var downloaded = Request("lzma/lan.pakres");

        Assert.Same(upper, lower);
        // Two keys for three requests: the upper-case spelling was lowered before the lookup and
        // added no entry of its own.
        Assert.Equal(["ui/sprites.pakres", "lzma/lan.pakres"], Manager.bundleMap.Keys);
        Assert.Equal(StreamDir + "ui/sprites.pakres", upper.FullPath);
        Assert.Equal(PersistentDir + "lzma/lan.pakres", downloaded.FullPath);
        Assert.Equal("AssetBundleManager", Manager.GetType().Name);
        Assert.Equal("ResMgr.AssetBundleManager", Manager.SceneObject.Name);
    }

    [Fact]
    public void A_request_for_a_loaded_bundle_answers_before_returning_and_renews_its_life()
    {
        Bundles(("lzma/lan", []));
        var loader = Loaded("lzma/lan.pakres");
        // Lowered by hand so that the renewal to 5 can be told apart from a lifetime that was
        // simply left alone.
        loader.LifeTime = 2;
        AssetBundleLoader? answered = null;

        var returned = Request("LZMA/LAN.pakres", l => answered = l);

        // No Step lies between the request and this check, so the callback must have run inside
        // the call.
        Assert.Same(loader, answered);
        Assert.Same(loader, returned);
        Assert.Equal(5, loader.LifeTime);
    }

    [Fact]
    public void A_bundle_loads_after_all_its_dependencies_have_finished_failed_or_not()
    {
        // Set directly because Bundles would also write a file for ui/missing, and that dependency
        // has to fail.
        _config = BundleSetup.Config(("ui/panel", ["ui/common", "ui/missing"]), ("ui/common", []), ("ui/missing", []));
        BundleSetup.Write(StreamDir, "ui/panel.pakres");
        BundleSetup.Write(StreamDir, "ui/common.pakres");
        var calls = new List<ABLoaderState>();

        var panel = Request("ui/panel.pakres", l => calls.Add(l.AbLoaderState));
        // Neither dependency was requested by the test; the request for the panel put both into
        // the map.
        var common = Manager.bundleMap["ui/common.pakres"];
        var missing = Manager.bundleMap["ui/missing.pakres"];

        Assert.Equal([common, missing], panel.dependences);
        Assert.Equal([panel], common.refBundles);
        Assert.Equal([panel], missing.refBundles);
        // The panel does not read its own file yet: it waits while both dependencies load in
        // parallel.
        Assert.Equal((ABLoaderState.Wait, ABLoaderState.Loading, ABLoaderState.Loading), (panel.AbLoaderState, common.AbLoaderState, missing.AbLoaderState));
        // The first frame finishes both dependencies, one loaded and one failed, and moves the
        // panel on to Loading. The second frame finishes the panel and calls back.
        Step();
        Assert.Equal((ABLoaderState.Loading, ABLoaderState.Success, ABLoaderState.Failed), (panel.AbLoaderState, common.AbLoaderState, missing.AbLoaderState));
        Assert.Empty(calls);
        Step();
        Assert.Equal([ABLoaderState.Success], calls);
        // Extra frames would expose a callback that runs a second time.
        Step(3);
        Assert.Single(calls);
    }

    /// <summary>
    /// Follows a lifetime through the sweeps: 5 at the request, 4 after the first full second, 1
    /// after three more, 0 at the fifth sweep. Both cases share this path up to 1, where one of
    /// them takes a reference.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_free_bundle_is_queued_at_the_fifth_sweep_and_unloaded_the_frame_after_unless_used(bool usedBeforeThen)
    {
        Bundles(("lzma/lan", []));
        Manager.Init();
        var loader = Request("lzma/lan.pakres");
        // Half a second loads the bundle without reaching a sweep; the next half completes the
        // first second.
        Step(1, 0.5f);
        Assert.True(loader.IsLoadFinish);
        Step(1, 0.5f);
        Assert.Equal(4, loader.LifeTime);
        Step(3, 1f);
        Assert.Equal(1, loader.LifeTime);
        if (usedBeforeThen)
        {
            // A recorded resource name makes the bundle count as used, so the coming sweep has to
            // pass it over.
            loader.AddRefResData("lan");
        }

        Step(1, 1f);

        if (usedBeforeThen)
        {
            // Ten more sweeps leave the lifetime at 1: a reference halts the countdown but does
            // not reset it.
            Step(10, 1f);
            Assert.Equal(1, loader.LifeTime);
            Assert.Same(loader, Manager.bundleMap["lzma/lan.pakres"]);
            return;
        }

        // The sweep only queues the bundle. It is still loaded here and is released in the
        // following frame.
        Assert.Equal([loader], Manager.unLoadList);
        Assert.Equal(ABLoaderState.Success, loader.AbLoaderState);
        Step();
        Assert.Empty(Manager.bundleMap);
        Assert.Empty(Manager.unLoadList);
        Assert.Equal(ABLoaderState.Release, loader.AbLoaderState);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Starts one asset load from inside a frame's Update, so that the read begins in the same long
    /// frame in which the sweeps come due. A load started from the test body would begin before
    /// that frame.
    /// </summary>
    private sealed class AssetLoadStarter : Component
    {
        public AssetBundleLoader? Loader { get; set; }

        public TextAsset? Arrived { get; private set; }

        public bool ArrivedAlive { get; private set; }

        protected override void Update()
        {
            if (Loader is null)
            {
                return;
            }

            AssetBundleManager.Instance.LoadAssetAsyn4AssetBundleLoader<TextAsset>(Loader, "lan", asset =>
            {
                Arrived = asset;
                // Recorded at the moment of arrival, because a later unload may destroy the asset
                // and would hide whether it was alive when handed over.
                ArrivedAlive = EngineObject.IsAlive(asset);
            });
            // Cleared so that later frames do not start another load.
            Loader = null;
        }
    }

    [Fact]
    public void A_bundle_with_an_asset_load_still_reading_is_not_counted_down_or_unloaded_however_far_game_time_runs_ahead()
    {
        Bundles(("lzma/lan", []));
        Manager.Init();
        var loader = Loaded("lzma/lan.pakres");
        var starter = new SceneObject("starter").AddComponent<AssetLoadStarter>();
        starter.Loader = loader;

        // A stalled frame: six sweeps come due while the read started in it has not reached the loop.
        Time.MaximumDeltaTime = 10f;
        Step(1, 6f);
        // The pending count is what shields the bundle: although the frame spans six seconds, its
        // lifetime is still 5 and it is not queued.
        Assert.Equal(1, loader.PendingAssetLoads);
        Assert.Equal(5, loader.LifeTime);
        Assert.Empty(Manager.unLoadList);

        Step();
        Assert.True(starter.ArrivedAlive, "the asset arrived from a loaded bundle");
        Assert.Equal("text of lzma/lan.pakres", starter.Arrived!.Text);
        Assert.Same(loader, Manager.bundleMap["lzma/lan.pakres"]);
        Assert.Equal(0, loader.PendingAssetLoads);

        // Once the load is over, a bundle nobody took anything from expires as usual.
        Step(1, 6f);
        // The six-second frame covers the five sweeps that bring the lifetime from 5 to 0; this
        // extra frame gives the queue its turn.
        Step();
        Assert.Empty(Manager.bundleMap);
    }

    [Fact]
    public void After_a_second_init_one_sweep_still_runs_each_second()
    {
        Bundles(("lzma/lan", []));
        Manager.Init();
        // Puts the two Init calls half a second apart, so a sweep left over from the first would
        // show up at a different time from one begun by the second.
        Step(1, 0.5f);
        Manager.Init();
        var loader = Request("lzma/lan.pakres");

        // The sweep starts again with the second init: its first second ends a second after it.
        Step(1, 0.5f);
        Assert.Equal(5, loader.LifeTime);
        // One second after the second Init. A drop by exactly one here, and by three over the next
        // three seconds, shows that a single sweep is running.
        Step(1, 0.5f);
        Assert.Equal(4, loader.LifeTime);
        Step(3, 1f);
        Assert.Equal(1, loader.LifeTime);
        Assert.Empty(Manager.unLoadList);
        Step(1, 1f);
        Assert.Equal([loader], Manager.unLoadList);
        Step();
        Assert.Empty(Manager.bundleMap);
    }

    [Fact]
    public void Unused_bundles_are_unloaded_one_per_frame()
    {
        Bundles(("a", []), ("b", []), ("c", []));
        var loaders = new[] { Loaded("a.pakres"), Loaded("b.pakres"), Loaded("c.pakres") };

        // Sets the lifetimes to zero and queues all three at once, without waiting for sweeps;
        // Init was not called in this test.
        Manager.UnLoadUnUseAssetBundles();

        Assert.Equal(loaders, Manager.unLoadList);
        Assert.All(loaders, l => Assert.Equal(0, l.LifeTime));
        var remaining = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // Each frame takes one bundle off, so the map shrinks from 3 to 2, 1 and 0 and the
            // cost of unloading is spread out.
            Step();
            remaining.Add(Manager.bundleMap.Count);
        }

        Assert.Equal([2, 1, 0], remaining);
    }

    [Fact]
    public void A_dependency_becomes_free_when_its_dependent_is_unloaded_and_expires_five_sweeps_later()
    {
        Bundles(("ui/panel", ["ui/common"]), ("ui/common", []));
        Manager.Init();
        var panel = Request("ui/panel.pakres");
        Step(2, 0.25f);
        Assert.True(panel.IsLoadFinish);
        var common = Manager.bundleMap["ui/common.pakres"];

        Manager.UnLoadUnUseAssetBundles();
        // Only the panel is queued: the common bundle is still referenced by it and so is not
        // free.
        Assert.Equal([panel], Manager.unLoadList);
        // Completes the first second since Init. The panel's release comes before the count in
        // this frame, so the freed dependency already drops from 5 to 4.
        Step(1, 0.5f);

        Assert.Equal(ABLoaderState.Release, panel.AbLoaderState);
        Assert.True(common.IsFree);
        Assert.Equal(4, common.LifeTime);
        // Four more sweeps take the remaining lifetime from 4 to 0, which makes five in all.
        Step(4, 1f);
        Assert.Equal([common], Manager.unLoadList);
        Step();
        Assert.Empty(Manager.bundleMap);
    }

    [Fact]
    public void A_queued_bundle_requested_again_stays_loaded()
    {
        Bundles(("lzma/lan", []));
        var loader = Loaded("lzma/lan.pakres");
        Manager.UnLoadUnUseAssetBundles();

        Request("lzma/lan.pakres");
        // This frame would have unloaded the bundle. The request made in between cancels that, and
        // the queue still ends up empty.
        Step();

        Assert.Empty(Manager.unLoadList);
        Assert.Same(loader, Manager.bundleMap["lzma/lan.pakres"]);
        Assert.Equal(ABLoaderState.Success, loader.AbLoaderState);
    }

    [Fact]
    public void A_global_bundle_is_never_queued_but_unload_all_still_unloads_it()
    {
        Bundles(("lzma/lan", []));
        Manager.Init();
        var loader = Loaded("lzma/lan.pakres");
        loader.IsGlobal = true;

        // Eight sweeps are more than the five that expire an ordinary free bundle, yet the
        // lifetime stays at 5.
        Step(8, 1f);
        Manager.UnLoadUnUseAssetBundles();
        Step();
        Assert.Empty(Manager.unLoadList);
        Assert.Equal(5, loader.LifeTime);
        Assert.Same(loader, Manager.bundleMap["lzma/lan.pakres"]);

        // Unlike the sweep and the unused-bundle call, this ignores the global flag and also
        // resets it on the loader.
        Manager.UnLoadAll();

        Assert.Empty(Manager.bundleMap);
        Assert.Equal(ABLoaderState.Release, loader.AbLoaderState);
        Assert.False(loader.IsGlobal);
    }

    [Fact]
    public void Unload_all_during_a_pending_load_stops_it_without_callbacks_and_without_leaking_the_bundle()
    {
        Bundles(("ui/panel", ["ui/common"]), ("ui/common", []), ("lzma/lan", []));
        var lan = Loaded("lzma/lan.pakres");
        var calls = 0;
        var panel = Request("ui/panel.pakres", _ => calls++);
        var common = Manager.bundleMap["ui/common.pakres"];
        var assetCalls = 0;
        // Two kinds of work are now open: a panel waiting for its dependency, and an asset read
        // from a bundle already loaded.
        Manager.LoadAssetAsyn4AssetBundleLoader<TextAsset>(lan, "lan", _ => assetCalls++);
        Manager.UnLoadAll();

        // Gives any task that survived the unload several frames in which to call back or to
        // finish loading a bundle nobody holds.
        Step(5);

        Assert.Equal((0, 0), (calls, assetCalls));
        Assert.Empty(Manager.bundleMap);
        Assert.Empty(Manager.unLoadList);
        Assert.Equal(0, FrameLoop.RunningTaskCount);
        Assert.All([lan, panel, common], l => Assert.Equal(ABLoaderState.Release, l.AbLoaderState));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_asset_loads_through_the_manager_from_a_loaded_bundle()
    {
        Bundles(("lzma/lan", []));
        var loader = Loaded("lzma/lan.pakres");
        TextAsset? received = null;

        Manager.LoadAssetAsyn4AssetBundleLoader<TextAsset>(loader, "lan", a => received = a);
        Step();

        Assert.Equal("text of lzma/lan.pakres", received!.Text);
    }

    [Fact]
    public void A_stale_queue_entry_never_unloads_a_newer_loader_of_the_same_path()
    {
        Bundles(("lzma/lan", []));
        var first = Loaded("lzma/lan.pakres");
        Manager.UnLoadUnUseAssetBundles();
        // The second call queues the same loader again, so one entry can outlast the unload done
        // by the other.
        Manager.UnLoadUnUseAssetBundles();
        Assert.Equal([first, first], Manager.unLoadList);
        Step();
        Assert.Equal(ABLoaderState.Release, first.AbLoaderState);

        // Creates a new loader under the old path. An unload that went by path alone would hit
        // this one when it met the old entry.
        var second = Request("lzma/lan.pakres");
        Step(2);

        Assert.NotSame(first, second);
        Assert.Same(second, Manager.bundleMap["lzma/lan.pakres"]);
        Assert.Equal(ABLoaderState.Success, second.AbLoaderState);
        Assert.Empty(Manager.unLoadList);
    }

    [Fact]
    public void A_bundle_unloaded_while_it_waits_for_its_dependencies_stays_released()
    {
        Bundles(("ui/panel", ["ui/common"]), ("ui/common", []));
        var panel = Request("ui/panel.pakres");

        // The panel is still waiting here and has not opened its own file, so its dependency is
        // the only bundle that may end up loaded.
        Manager.UnLoadAssetBundle("ui/panel.pakres", true);
        Step(3);

        Assert.Equal(ABLoaderState.Release, panel.AbLoaderState);
        // Releasing the panel gives up its hold on the dependency, which goes on loading and is
        // then free to expire.
        Assert.Equal(["ui/common.pakres"], Manager.bundleMap.Keys);
        Assert.True(Manager.bundleMap["ui/common.pakres"].IsFree);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each row gives the edges, the bundle to request and the cycle expected in the error.
    /// "a&gt;b" means that a depends on b. In the last row d only leads into the cycle b, c, so the
    /// error names b and c without d.
    /// </summary>
    public static TheoryData<string[], string, string> Cycles => new()
    {
        { ["a>a"], "a", "a.pakres -> a.pakres" },
        { ["a>b", "b>a"], "a", "a.pakres -> b.pakres -> a.pakres" },
        { ["a>b", "b>c", "c>a"], "a", "a.pakres -> b.pakres -> c.pakres -> a.pakres" },
        { ["d>b", "b>c", "c>b"], "d", "b.pakres -> c.pakres -> b.pakres" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_dependency_cycle_fails_its_bundles_with_an_error_naming_it_instead_of_waiting(string[] edges, string requested, string cycle)
    {
        // Groups the edges by their left side: "a>b", "b>c", "c>a" becomes a: [b], b: [c], c: [a].
        var deps = edges.Select(e => e.Split('>')).GroupBy(e => e[0]).ToDictionary(g => g.Key, g => g.Select(e => e[1]).ToArray());
        Bundles(deps.Keys.Select(b => (b, deps[b])).ToArray());
        // Cuts the extension and drops the repeated closing name, so "a.pakres -> b.pakres ->
        // a.pakres" yields a and b.
        var members = cycle.Split(" -> ").Select(p => p[..^".pakres".Length]).Distinct().ToList();
        var states = new List<ABLoaderState>();

        var loader = Request(requested + ".pakres", l => states.Add(l.AbLoaderState));
        Step(3);

        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("dependency cycle " + cycle));
        Assert.All(members, m => Assert.Equal(ABLoaderState.Failed, Manager.bundleMap[m + ".pakres"].AbLoaderState));
        var loaders = members.Select(m => Manager.bundleMap[m + ".pakres"]).ToList();
        // Members that still referenced each other would not count as free and could not expire.
        Assert.All(loaders, l => Assert.DoesNotContain(l.refBundles, loaders.Contains));
        // Exactly one callback is expected. A requested bundle outside the cycle still succeeds,
        // since a failed dependency counts as finished.
        Assert.Equal([members.Contains(requested) ? ABLoaderState.Failed : ABLoaderState.Success], states);
        Assert.Equal(members.Contains(requested) ? ABLoaderState.Failed : ABLoaderState.Success, loader.AbLoaderState);
        Assert.Equal(0, FrameLoop.RunningTaskCount);
    }

    [Fact]
    public void A_corrupt_bundle_fails_without_crashing_and_is_tried_again_once_it_expired()
    {
        _config = BundleSetup.Config(("lzma/lan", []));
        Directory.CreateDirectory(StreamDir + "lzma");
        // Seven bytes make no readable archive. The configuration was set directly because Bundles
        // would have written a valid file here.
        File.WriteAllBytes(StreamDir + "lzma/lan.pakres", [0x50, 0x4B, 0x03, 0x04, 1, 2, 3]);
        Manager.Init();
        var states = new List<ABLoaderState>();

        var failed = Request("lzma/lan.pakres", l => states.Add(l.AbLoaderState));
        Step(1, 0.5f);
        Request("lzma/lan.pakres", l => states.Add(l.AbLoaderState));

        // The second answer arrived without another frame: a failed loader that is still in the
        // map answers at once and does not read the file again.
        Assert.Equal([ABLoaderState.Failed, ABLoaderState.Failed], states);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains(StreamDir + "lzma/lan.pakres") && m.Contains("ZIP"));
        // Five sweeps expire the failed loader like any other free one, and the extra frame
        // removes it. Only then does a request create a new loader that reads the repaired file.
        Step(5, 1f);
        Step();
        Assert.Empty(Manager.bundleMap);

        BundleSetup.Write(StreamDir, "lzma/lan.pakres");
        var retried = Request("lzma/lan.pakres");
        Step();
        Assert.NotSame(failed, retried);
        Assert.Equal(ABLoaderState.Success, retried.AbLoaderState);
    }
}
