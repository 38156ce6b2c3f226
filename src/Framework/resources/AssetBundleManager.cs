using System.Collections;
using Engine;

namespace ResMgr;

/// <summary>
/// Owns one loader per bundle path, loads every bundle after its dependencies, and unloads bundles
/// nothing uses once their life of five once-a-second sweeps has run out, one bundle per frame.
/// </summary>
public class AssetBundleManager : SceneSingleton<AssetBundleManager>
{
    private const int BundleLife = 5;

    public Dictionary<string, AssetBundleLoader> bundleMap = [];
    public Dictionary<string, AssetBundleLoader> failedMap = [];
    public List<AssetBundleLoader> unLoadList = [];

    /// <summary>
    /// Starts the once-a-second life sweep afresh. A start-over initialises again, and a second sweep
    /// beside the first would take a life twice a second.
    /// </summary>
    public void Init()
    {
        FrameLoopThread.Check($"{nameof(AssetBundleManager)}.{nameof(Init)}");
        CancelInvoke(nameof(UpdateAssetBundles));
        InvokeRepeating(nameof(UpdateAssetBundles), 1, 1);
    }

    /// <summary>
    /// Requests a bundle and, first, its dependencies. <paramref name="action"/> runs once when the load
    /// has ended, possibly before this returns; never when <see cref="UnLoadAll"/> stops the load.
    /// </summary>
    public AssetBundleLoader LoadAssetBundleAsyn(string path, Action<AssetBundleLoader>? action, RuntimeResConfig manifest, Dictionary<string, string> abHashDic)
    {
        FrameLoopThread.Check($"{nameof(AssetBundleManager)}.{nameof(LoadAssetBundleAsyn)}");
        path = path.ToLowerInvariant();
        if (failedMap.TryGetValue(path, out var failed))
        {
            action?.Invoke(failed);
            return failed;
        }

        if (bundleMap.TryGetValue(path, out var loader))
        {
            if (action is not null && loader.IsLoadFinish)
            {
                action(loader);
            }
            else
            {
                loader.AddListener(action);
            }
        }
        else
        {
            loader = GetLoader(path);
            loader.AddListener(action);
            if (string.IsNullOrEmpty(loader.FullPath))
            {
                failedMap[path] = loader;
                loader.LoadFailed();
                return loader;
            }

            bundleMap[path] = loader;
            StartTask(LoadAsssetBundleAsyn(loader, manifest.GetAllDependencies(path), manifest, abHashDic));
        }

        loader.leftLife = BundleLife;
        return loader;
    }

    public void LoadAssetAsyn4AssetBundleLoader<T>(AssetBundleLoader loader, string assetName, Action<T?> action)
        where T : Asset => StartTask(loader._LoadAssetAsyn(assetName, action));

    /// <summary>Queues every finished, unused, non-global bundle; the per-frame step unloads them one by one.</summary>
    public void UnLoadUnUseAssetBundles()
    {
        FrameLoopThread.Check($"{nameof(AssetBundleManager)}.{nameof(UnLoadUnUseAssetBundles)}");
        var loaders = ListPool<AssetBundleLoader>.Get();
        loaders.AddRange(bundleMap.Values);
        foreach (var loader in loaders)
        {
            if (loader.IsLoadFinish && !loader.IsGlobal && IsUnused(loader))
            {
                loader.leftLife = 0;
                unLoadList.Add(loader);
            }
        }

        ListPool<AssetBundleLoader>.Release(loaders);
    }

    /// <summary>Stops every load under way, unloads every bundle, global ones included, and forgets the bundles that failed.</summary>
    public void UnLoadAll()
    {
        FrameLoopThread.Check($"{nameof(AssetBundleManager)}.{nameof(UnLoadAll)}");
        StopAllTasks();
        failedMap.Clear();
        var loaders = ListPool<AssetBundleLoader>.Get();
        loaders.AddRange(bundleMap.Values);
        foreach (var loader in loaders)
        {
            UnLoadAssetBundle(loader.Path, true);
        }

        ListPool<AssetBundleLoader>.Release(loaders);
        unLoadList.Clear();
    }

    /// <summary>Unloads the bundle stored under exactly this path, used or not.</summary>
    public void UnLoadAssetBundle(string path, bool isForce)
    {
        FrameLoopThread.Check($"{nameof(AssetBundleManager)}.{nameof(UnLoadAssetBundle)}");
        if (bundleMap.Remove(path, out var loader))
        {
            loader.UnLoad(isForce);
        }
    }

    protected override void Update() => UnLoadAssetBundle();

    private void UpdateAssetBundles()
    {
        var loaders = ListPool<AssetBundleLoader>.Get();
        loaders.AddRange(bundleMap.Values);
        foreach (var loader in loaders)
        {
            if (loader.IsLoadFinish && !loader.IsGlobal && IsUnused(loader))
            {
                loader.leftLife--;
                if (loader.leftLife <= 0 && !unLoadList.Contains(loader))
                {
                    unLoadList.Add(loader);
                }
            }
        }

        ListPool<AssetBundleLoader>.Release(loaders);
    }

    /// <summary>The per-frame step: unloads the first queued bundle that is still free and expired.</summary>
    private void UnLoadAssetBundle()
    {
        while (unLoadList.Count > 0)
        {
            var loader = unLoadList[0];
            unLoadList.RemoveAt(0);

            // A stale entry (its loader already unloaded) must not unload a newer loader of the same path.
            var stillMapped = bundleMap.TryGetValue(loader.Path, out var mapped) && ReferenceEquals(mapped, loader);
            if (stillMapped && IsUnused(loader) && !loader.IsGlobal && loader.leftLife <= 0)
            {
                UnLoadAssetBundle(loader.Path, true);
                return;
            }
        }
    }

    // An asset load still reading from the bundle uses it as much as a loaded resource does.
    private static bool IsUnused(AssetBundleLoader loader) => loader.IsFree && loader.PendingAssetLoads == 0;

    private AssetBundleLoader GetLoader(string path)
    {
        var downloaded = AppConst.PersistentDataPath + path;
        var loader = new AssetBundleLoader();
        loader.Init(path, File.Exists(downloaded) ? downloaded : AppConst.StreamPath + path);
        return loader;
    }

    private IEnumerator LoadAsssetBundleAsyn(AssetBundleLoader loader, string[] dependences, RuntimeResConfig manifest, Dictionary<string, string> abHashDic)
    {
        var waiting = ListPool<AssetBundleLoader>.Get();
        foreach (var dependence in dependences)
        {
            var dependenceLoader = LoadAssetBundleAsyn(dependence, null, manifest, abHashDic);
            dependenceLoader.AddRefBundle(loader);
            loader.AddDependence(dependenceLoader);
            waiting.Add(dependenceLoader);
        }

        DependencyCycles.FailCycleThrough(loader);
        while (waiting.Count > 0)
        {
            var first = waiting[0];
            if (!first.IsLoadFinish && first.AbLoaderState != ABLoaderState.Release)
            {
                yield return 1;
                continue;
            }

            waiting.RemoveAt(0);
        }

        ListPool<AssetBundleLoader>.Release(waiting);

        // A loader unloaded while it waited stays released rather than loading a bundle nobody tracks.
        if (loader.IsLoadFinish || loader.AbLoaderState == ABLoaderState.Release)
        {
            yield break;
        }

        yield return loader.LoadAssetBundleAsyn(abHashDic.TryGetValue(loader.Path, out var hash) ? hash : "");
    }
}
