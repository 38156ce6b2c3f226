/*
 * Follows one AssetBundleLoader through its life: waiting, loading, finished as Success or Failed,
 * and released. The loader's methods are tasks, so the tests start them on a TaskHost component
 * and advance them with Step. Loader only prepares an instance, whereas Loaded also writes the
 * bundle file and brings the load to Success. The remaining tests cover listeners, progress, the
 * references that keep a loader in use, and a release that overtakes a running load.
 */
using Engine;
using ResMgr;
using Resources.Tests.Support;

namespace Resources.Tests.Bundles;

public sealed class AssetBundleLoaderTests : ResourcesTestBase
{
    private readonly TaskHost _host;

    /// <summary>
    /// The test framework builds a new instance for each test, so each gets its own host.
    /// </summary>
    public AssetBundleLoaderTests() => _host = new SceneObject("host").AddComponent<TaskHost>();

    /// <summary>
    /// Writes no file: tests that need one call BundleSetup.Write first, and the missing-file case
    /// relies on its absence.
    /// </summary>
    private AssetBundleLoader Loader(string bundlePath = "lzma/lan.pakres")
    {
        var loader = new AssetBundleLoader();
        loader.Init(bundlePath, StreamDir + bundlePath);
        return loader;
    }

    private AssetBundleLoader Loaded(string bundlePath = "lzma/lan.pakres")
    {
        BundleSetup.Write(StreamDir, bundlePath);
        var loader = Loader(bundlePath);
        _host.StartTask(loader.LoadAssetBundleAsyn(""));
        Step();
        Assert.Equal(ABLoaderState.Success, loader.AbLoaderState);
        return loader;
    }

    /// <summary>
    /// StartTask runs the task up to its first wait, so the state is already Loading before any
    /// step. Listeners are called when the load ends, in the order added; a null one is skipped.
    /// They are then dropped, and one added after the end is not called at all, so callers must
    /// look at IsLoadFinish before they wait on a listener.
    /// </summary>
    [Fact]
    public void A_load_goes_from_wait_to_success_and_calls_each_waiting_listener_once_in_order()
    {
        BundleSetup.Write(StreamDir, "lzma/lan.pakres");
        var loader = Loader();
        var calls = new List<string>();
        loader.AddListener(l => calls.Add("first " + l.AbLoaderState + " " + ReferenceEquals(l, loader)));
        loader.AddListener(null);
        loader.AddListener(_ => calls.Add("second"));
        Assert.Equal(ABLoaderState.Wait, loader.AbLoaderState);

        _host.StartTask(loader.LoadAssetBundleAsyn("ignored hash"));
        Assert.Equal(ABLoaderState.Loading, loader.AbLoaderState);
        Assert.False(loader.IsLoadFinish);
        Assert.Empty(calls);
        Step();

        Assert.Equal(["first Success True", "second"], calls);
        Assert.True(loader.IsLoadFinish);
        Assert.Equal(1f, loader.progress);
        Assert.Equal(0, loader.onLoadFinish.Count);
        Assert.Equal("text of lzma/lan.pakres", loader.LoadAsset<TextAsset>("lan")!.Text);
        loader.AddListener(_ => calls.Add("late"));
        Step(3);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void The_loader_progress_follows_the_open_frame_by_frame()
    {
        // Spreads the open over several frames. Otherwise one step would finish it and no value
        // between 0 and 1 could be seen.
        BackgroundReads.OneStagePerFrame = true;
        BundleSetup.Write(StreamDir, "lzma/lan.pakres");
        var loader = Loader();
        _host.StartTask(loader.LoadAssetBundleAsyn(""));
        var seen = new List<float>();

        // The limit of 10 frames keeps a stalled load from hanging the test; the Success check
        // below then fails instead.
        for (var frame = 0; frame < 10 && !loader.IsLoadFinish; frame++)
        {
            seen.Add(loader.progress);
            Step();
        }

        seen.Add(loader.progress);
        Assert.Equal(ABLoaderState.Success, loader.AbLoaderState);
        Assert.Equal(1f, seen[^1]);
        var between = seen.Where(p => p is > 0f and < 1f).ToList();
        Assert.True(between.Count >= 2, "progress moved " + string.Join(", ", seen));
        // Comparing with the sorted list shows that progress did not fall back at any point.
        Assert.Equal(seen.Order(), seen);
    }

    /// <summary>
    /// A failed load counts as finished, with progress 1 and its listeners called. IsLoadFinish
    /// alone therefore does not mean there is a bundle; the state or assetBundle tells.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_unreadable_file_ends_failed_with_its_listeners_called(bool fileExists)
    {
        if (fileExists)
        {
            Directory.CreateDirectory(StreamDir + "lzma");
            File.WriteAllText(StreamDir + "lzma/lan.pakres", "not a bundle");
        }

        var loader = Loader();
        var states = new List<ABLoaderState>();
        loader.AddListener(l => states.Add(l.AbLoaderState));

        _host.StartTask(loader.LoadAssetBundleAsyn(""));
        Step();

        Assert.Equal([ABLoaderState.Failed], states);
        Assert.True(loader.IsLoadFinish);
        Assert.Equal(1f, loader.progress);
        Assert.Null(loader.assetBundle);
        Assert.Null(loader.LoadAsset<TextAsset>("lan"));
        Assert.Null(loader.LoadAllAsset());
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains(StreamDir + "lzma/lan.pakres"));
    }

    /// <summary>
    /// Asset users are counted by name, so "Language" added twice has to be removed twice. Removing
    /// a name that was not added changes nothing. The loader is free only once both lists are
    /// empty.
    /// </summary>
    [Fact]
    public void A_loader_is_free_only_without_dependent_bundles_and_asset_users()
    {
        var loader = Loader();
        var dependent = Loader("ui/a.pakres");
        Assert.True(loader.IsFree);

        loader.AddRefBundle(dependent);
        loader.AddRefResData("Language");
        loader.AddRefResData("Language");
        // A different loader with the same path does not remove the reference: bundles are matched
        // by instance.
        loader.RemoveRefBundle(Loader("ui/a.pakres"));
        Assert.Single(loader.refBundles);
        loader.RemoveRefBundle(dependent);
        Assert.False(loader.IsFree);
        loader.RemoveRefResData("Language");
        Assert.Equal(["Language"], loader.refResDatas);
        Assert.False(loader.IsFree);
        loader.RemoveRefResData("Other");
        loader.RemoveRefResData("Language");

        Assert.True(loader.IsFree);
    }

    /// <summary>
    /// The test sets both ends of the dependency link itself, and UnLoad clears both. It goes ahead
    /// although "lan" still has a user, so checking IsFree beforehand is up to the caller. State,
    /// priority, progress and the global mark are reset, while the asset users and LifeTime stay as
    /// they were. The flag only decides whether assets already loaded are destroyed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_releases_the_loader_and_its_dependencies_and_destroys_assets_when_forced(bool isForce)
    {
        var loader = Loaded();
        var dependency = Loaded("ui/common.pakres");
        dependency.AddRefBundle(loader);
        loader.AddDependence(dependency);
        loader.AddRefResData("lan");
        loader.IsGlobal = true;
        loader.LifeTime = 3;
        loader.priority = 7;
        var asset = loader.LoadAsset<TextAsset>("lan")!;

        loader.UnLoad(isForce);

        Assert.Equal(!isForce, EngineObject.IsAlive(asset));
        Assert.Empty(dependency.refBundles);
        Assert.True(dependency.IsFree);
        Assert.Equal(ABLoaderState.Release, loader.AbLoaderState);
        Assert.False(loader.IsLoadFinish);
        Assert.False(loader.IsGlobal);
        Assert.Equal((0, 0f), (loader.priority, loader.progress));
        Assert.Null(loader.assetBundle);
        Assert.Empty(loader.dependences);
        Assert.Equal(["lan"], loader.refResDatas);
        Assert.Equal(3, loader.LifeTime);
        // The dependency loses a user but keeps its own bundle open.
        Assert.Equal([dependency.assetBundle!], AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The callback runs for a miss as well, with null, which the test records as "none". With the
    /// bundle open, asking for all assets of an absent type gives an empty result; without a bundle
    /// the answer is null.
    /// </summary>
    [Fact]
    public void Asynchronous_asset_loads_hand_over_the_asset_or_nothing()
    {
        var loader = Loaded();
        var results = new Dictionary<string, object?>();

        _host.StartTask(loader._LoadAssetAsyn<TextAsset>("lan", a => results["match"] = a));
        _host.StartTask(loader._LoadAssetAsyn<TextAsset>("nothing", a => results["missing name"] = a ?? (object)"none"));
        _host.StartTask(loader._LoadAssetAsyn<Texture2D>("lan", a => results["wrong type"] = a ?? (object)"none"));
        Assert.Empty(results);
        Step(2);

        Assert.Equal("text of lzma/lan.pakres", Assert.IsType<TextAsset>(results["match"]).Text);
        Assert.Equal("none", results["missing name"]);
        Assert.Equal("none", results["wrong type"]);
        Assert.Single(loader.LoadAllAsset()!);
        Assert.Single(loader.LoadAllAsset<TextAsset>()!);
        Assert.Empty(loader.LoadAllAsset<Sprite>()!);
    }

    /// <summary>
    /// There is nothing to wait for, so the callback has run by the time StartTask returns, without
    /// any Step. Callers must be ready for it to come before their next line.
    /// </summary>
    [Fact]
    public void Without_a_bundle_the_asset_callback_runs_within_the_first_step()
    {
        var loader = Loader();
        var called = false;

        _host.StartTask(loader._LoadAssetAsyn<TextAsset>("lan", a => called = a is null));

        Assert.True(called);
    }

    /// <summary>
    /// UnLoad comes while the file is still being opened. When the open completes, the task must
    /// not turn Release back into Success or call the listener, and it has to close the bundle that
    /// arrived, which would otherwise stay open with no owner.
    /// </summary>
    [Fact]
    public void A_loader_released_while_its_file_loads_stays_released_and_the_late_bundle_is_unloaded()
    {
        BundleSetup.Write(StreamDir, "lzma/lan.pakres");
        var loader = Loader();
        var called = false;
        loader.AddListener(_ => called = true);
        _host.StartTask(loader.LoadAssetBundleAsyn(""));

        loader.UnLoad(true);
        Step(3);

        Assert.False(called);
        Assert.Equal(ABLoaderState.Release, loader.AbLoaderState);
        Assert.Null(loader.assetBundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
