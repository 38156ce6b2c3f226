using System.Collections;
using Engine;

namespace ResMgr;

/// <summary>
/// One bundle file: its asynchronous load, the callers waiting for it, the bundles it depends on,
/// its users (dependent bundles and loaded assets) and its remaining life in manager sweeps.
/// </summary>
public class AssetBundleLoader
{
    /// <summary>Callbacks waiting for the end of a load, called in the order they were added.</summary>
    public class ABLoaderEvent
    {
        private readonly List<Action<AssetBundleLoader>> _listeners = [];

        public int Count => _listeners.Count;

        public void AddListener(Action<AssetBundleLoader> listener) => _listeners.Add(listener);

        public void Invoke(AssetBundleLoader loader)
        {
            foreach (var listener in _listeners.ToArray())
            {
                listener(loader);
            }
        }

        public void RemoveAllListeners() => _listeners.Clear();
    }

    public string path = "";
    public string fullPath = "";
    public AssetBundle? assetBundle;
    public ABLoaderEvent onLoadFinish = new();
    public List<AssetBundleLoader> dependences = [];
    public List<AssetBundleLoader> refBundles = [];
    public List<string> refResDatas = [];
    public bool isLoadFinish;
    public float progress;
    public ABLoaderState abLoaderState = ABLoaderState.Wait;
    public int priority;
    public bool isGlobal;
    public int leftLife;

    // The engine request of a load still under way; a release hands it over to be disposed of.
    private AssetBundleCreateRequest? _pendingRequest;

    public ABLoaderState AbLoaderState => abLoaderState;

    public bool IsLoadFinish => isLoadFinish;

    public string FullPath => fullPath;

    public string Path => path;

    public bool IsGlobal
    {
        get => isGlobal;
        set => isGlobal = value;
    }

    public int LifeTime
    {
        get => leftLife;
        set => leftLife = value;
    }

    public bool IsFree => refResDatas.Count == 0 && refBundles.Count == 0;

    /// <summary>Asset loads from this bundle still waiting for their read; the manager never unloads under them.</summary>
    public int PendingAssetLoads { get; private set; }

    public void Init(string path, string fullPath)
    {
        this.path = path;
        this.fullPath = fullPath;
        abLoaderState = ABLoaderState.Wait;
    }

    public void AddListener(Action<AssetBundleLoader>? callback)
    {
        if (callback is not null)
        {
            onLoadFinish.AddListener(callback);
        }
    }

    public void AddDependence(AssetBundleLoader loader) => dependences.Add(loader);

    public void AddRefBundle(AssetBundleLoader loader) => refBundles.Add(loader);

    public void RemoveRefBundle(AssetBundleLoader loader)
    {
        var index = refBundles.FindIndex(l => ReferenceEquals(l, loader));
        if (index >= 0)
        {
            refBundles.RemoveAt(index);
        }
    }

    public void AddRefResData(string resName) => refResDatas.Add(resName);

    public void RemoveRefResData(string resName) => refResDatas.Remove(resName);

    /// <summary>Loads the bundle file at <see cref="fullPath"/>; <paramref name="hash"/> is not used here.</summary>
    public virtual IEnumerator LoadAssetBundleAsyn(string hash)
    {
        FrameLoopThread.Check($"{nameof(AssetBundleLoader)}.{nameof(LoadAssetBundleAsyn)}");
        abLoaderState = ABLoaderState.Loading;
        var request = AssetBundle.LoadFromFileAsync(fullPath);
        _pendingRequest = request;
        while (!request.IsDone)
        {
            progress = request.Progress;
            yield return null;
        }

        if (_pendingRequest != request)
        {
            // Released while loading: the release disposes of whatever the request produced.
            yield break;
        }

        _pendingRequest = null;
        if (request.assetBundle is not null)
        {
            assetBundle = request.assetBundle;
            LoadOver();
        }
        else
        {
            InstalledBundleRepair.Instance.Check(path, fullPath);
            LoadFailed();
        }
    }

    public void LoadFailed() => Finish(ABLoaderState.Failed);

    public T? LoadAsset<T>(string assetName)
        where T : Asset => EngineObject.IsAlive(assetBundle) ? assetBundle.LoadAsset<T>(assetName) : null;

    public Asset[]? LoadAllAsset() => EngineObject.IsAlive(assetBundle) ? assetBundle.LoadAllAssets() : null;

    public T[]? LoadAllAsset<T>()
        where T : Asset => EngineObject.IsAlive(assetBundle) ? assetBundle.LoadAllAssets<T>() : null;

    /// <summary>Loads one asset asynchronously and hands it (or null) to <paramref name="callback"/>.</summary>
    public IEnumerator _LoadAssetAsyn<T>(string assetName, Action<T?> callback)
        where T : Asset
    {
        FrameLoopThread.Check($"{nameof(AssetBundleLoader)}.{nameof(_LoadAssetAsyn)}");
        ArgumentNullException.ThrowIfNull(callback);
        if (!EngineObject.IsAlive(assetBundle))
        {
            callback(null);
            yield break;
        }

        var bundle = assetBundle;
        var request = bundle.LoadAssetAsync<T>(assetName);
        PendingAssetLoads++;
        yield return request;
        PendingAssetLoads--;

        // An entry the bundle lists that cannot be read may be damage on the device.
        if (request.asset is null && EngineObject.IsAlive(bundle) && bundle.Entries.Any(e => e.Name == assetName))
        {
            InstalledBundleRepair.Instance.Check(path, fullPath);
        }

        callback(request.asset as T);
    }

    public void UnLoad(bool isForce)
    {
        FrameLoopThread.Check($"{nameof(AssetBundleLoader)}.{nameof(UnLoad)}");
        foreach (var dependence in dependences)
        {
            dependence.RemoveRefBundle(this);
        }

        assetBundle?.Unload(isForce);
        Release();
    }

    public void Release()
    {
        FrameLoopThread.Check($"{nameof(AssetBundleLoader)}.{nameof(Release)}");
        priority = 0;
        progress = 0;
        isLoadFinish = false;
        onLoadFinish.RemoveAllListeners();
        assetBundle = null;
        abLoaderState = ABLoaderState.Release;
        dependences.Clear();
        refBundles.Clear();
        isGlobal = false;
        PendingAssetLoads = 0;
        DisposeOfPendingLoad();
    }

    protected void LoadOver() => Finish(ABLoaderState.Success);

    private void Finish(ABLoaderState state)
    {
        isLoadFinish = true;
        progress = 1;
        abLoaderState = state;
        onLoadFinish.Invoke(this);
        onLoadFinish.RemoveAllListeners();
    }

    /// <summary>A load stopped half-way still completes in the engine; its bundle is unloaded, not leaked.</summary>
    private void DisposeOfPendingLoad()
    {
        var request = _pendingRequest;
        _pendingRequest = null;
        if (request is not null)
        {
            request.Completed += done => ((AssetBundleCreateRequest)done).assetBundle?.Unload(true);
        }
    }
}
