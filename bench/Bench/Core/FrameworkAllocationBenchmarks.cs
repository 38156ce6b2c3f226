using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using ResMgr;

namespace Bench;

/// <summary>
/// The framework's per-frame and per-call paths that must allocate nothing (the memory column reads "-"):
/// the frame beats' listener lists, running timers, the bundle manager's life sweep, and pool get and release.
/// </summary>
public class FrameworkAllocationBenchmarks
{
    private const int Listeners = 100;

    private readonly ObjectPool<List<int>> _pool = new(null, list => list.Clear());
    private readonly List<Timer> _timers = [];
    private Action _sweep = () => { };
    private int _beats;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        var beat = UpdateEvent.Instance;
        for (var i = 0; i < Listeners; i++)
        {
            beat.UpdateBeat += () => _beats++;
            beat.LateUpdateBeat += () => _beats++;
            beat.FixedUpdateBeat += () => _beats++;
        }

        Timer.Init();
        for (var i = 0; i < Listeners; i++)
        {
            var timer = new Timer(() => _beats++, 0.05f + (i * 0.001f), -1);
            timer.Start();
            _timers.Add(timer);
        }

        var manager = AssetBundleManager.Instance;
        for (var i = 0; i < Listeners; i++)
        {
            var loader = new AssetBundleLoader();
            loader.Init($"bundle{i}.pakres", $"/absent/bundle{i}.pakres");
            loader.isLoadFinish = true;
            loader.abLoaderState = ABLoaderState.Success;
            loader.AddRefResData("in use");
            manager.bundleMap[loader.path] = loader;
        }

        _sweep = typeof(AssetBundleManager).GetMethod("UpdateAssetBundles", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action>(manager);
        FrameLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset();

    /// <summary>A frame whose beats reach 100 listeners each and tick 100 running timers.</summary>
    [Benchmark]
    public int FrameWithBeatsAndTimers()
    {
        FrameLoop.Step(1f / 60f);
        return _beats;
    }

    /// <summary>The bundle manager's once-a-second sweep over 100 bundles in use.</summary>
    [Benchmark]
    public void BundleManagerSweep() => _sweep();

    [Benchmark]
    public int PoolGetAndRelease()
    {
        var list = _pool.Get();
        list.Add(1);
        _pool.Release(list);
        var scratch = ListPool<AssetBundleLoader>.Get();
        ListPool<AssetBundleLoader>.Release(scratch);
        return _pool.countAll;
    }
}
