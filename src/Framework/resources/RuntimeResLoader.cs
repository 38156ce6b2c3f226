using Engine;

namespace ResMgr;

/// <summary>
/// Serves resources out of asset bundles: one reference-counted record per name, so one load
/// serves every caller, and the asset and its bundle go only when every caller has given it back.
/// </summary>
public partial class RuntimeResLoader : ResLoader
{
    private const string ConfigAssetName = "abList";

    public static ObjectPool<ResData> resDataPool = new(null, record => record.Release());

    public Dictionary<string, ResData> resMap = new();
    public Dictionary<string, ResData> resFailedMap = new();
    public Dictionary<string, string> abCrc = new();
    public RuntimeResConfig? ResPathConfig;

    private RuntimeResConfig Config =>
        ResPathConfig ?? throw new InvalidOperationException("RuntimeResLoader is not initialised: call Init first");

    /// <summary>Reads the resource configuration; a missing or incomplete one is raised to the caller.</summary>
    public override void Init(Action onInitSuccess)
    {
        FrameLoopThread.Check($"{nameof(RuntimeResLoader)}.{nameof(Init)}");
        abCrc.Clear();
        var path = AppConst.PersistentDataPath + AppConst.ResListABs + AppConst.ExtName;
        if (!File.Exists(path))
        {
            path = AppConst.StreamPath + AppConst.ResListABs + AppConst.ExtName;
        }

        if (!File.Exists(path))
        {
            throw InitFailure(new FileNotFoundException(
                $"The resource configuration bundle {AppConst.ResListABs + AppConst.ExtName} is in neither {AppConst.PersistentDataPath} nor {AppConst.StreamPath}",
                path));
        }

        var configBundle = AppConst.ResListABs + AppConst.ExtName;
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null)
        {
            InstalledBundleRepair.Instance.Check(configBundle, path);
            throw InitFailure(new InvalidDataException($"The resource configuration bundle {path} cannot be read"));
        }

        try
        {
            var config = bundle.LoadAsset<RuntimeResConfig>(ConfigAssetName);
            if (config == null)
            {
                InstalledBundleRepair.Instance.Check(configBundle, path);
                throw InitFailure(new InvalidDataException($"The resource configuration bundle {path} holds no \"{ConfigAssetName}\""));
            }

            ResPathConfig = config;
        }
        finally
        {
            // The configuration object stays usable after its bundle is closed.
            bundle.Unload(true);
        }

        onInitSuccess();
    }

    public override void LoadAsset<T>(string name, Action<T?> action) where T : class
    {
        FrameLoopThread.Check($"{nameof(RuntimeResLoader)}.{nameof(LoadAsset)}");
        if (TryAnswerKnown(resFailedMap, resMap, name, action))
        {
            return;
        }

        var abName = Config.GetABName(name);
        if (string.IsNullOrEmpty(abName))
        {
            BaseLogger.LogErrorFormat("没有找到资源包{0}的AssetBundle！path:", name, abName);
            ReportLoadFailed(name);
            action(null);
            return;
        }

        var resData = resDataPool.Get();
        resData.Name = name;
        resData.RefCount++;
        resData.OnLoadFinish.Add(resData.Deliver(action));

        // Entered before the request, which may end (and fail) before it returns.
        resMap.Add(name, resData);
        var generation = resData.Generation;
        AssetBundleManager.Instance.LoadAssetBundleAsyn(abName, loader => OnBundleReady<T>(resData, generation, loader), Config, abCrc);
    }

    public override bool HaveAsset(string assetName) => !string.IsNullOrEmpty(Config.GetABName(assetName));

    public override void UnLoadAsset(string name) => GiveBack(resMap, name);

    public override void UnLoadUnUseAsset()
    {
        FrameLoopThread.Check($"{nameof(RuntimeResLoader)}.{nameof(UnLoadUnUseAsset)}");
        ReleaseRecords(resMap, onlyUnused: true);
        resFailedMap.Clear();
        AssetBundleManager.Instance.UnLoadUnUseAssetBundles();
    }

    public override void UnLoadAll()
    {
        FrameLoopThread.Check($"{nameof(RuntimeResLoader)}.{nameof(UnLoadAll)}");
        ReleaseRecords(resMap, onlyUnused: false);
        resFailedMap.Clear();
        AssetBundleManager.Instance.UnLoadUnUseAssetBundles();
    }

    public override void Update()
    {
    }

    /// <summary>Takes one reference off the name's record; the last one unloads and pools it. Unknown names are ignored.</summary>
    /// <summary>
    /// Answers a name that failed before (with none, silently) or that has a record (counting the reference,
    /// at once when finished, else when it finishes); false for a name neither has seen.
    /// </summary>
    internal static bool TryAnswerKnown<T>(Dictionary<string, ResData> failed, Dictionary<string, ResData> records, string name, Action<T?> action)
        where T : class
    {
        if (failed.ContainsKey(name))
        {
            action(null);
            return true;
        }

        if (!records.TryGetValue(name, out var known))
        {
            return false;
        }

        known.RefCount++;
        if (known.IsFinish)
        {
            action(known.Asset as T);
        }
        else
        {
            known.OnLoadFinish.Add(known.Deliver(action));
        }

        return true;
    }

    internal static void GiveBack(Dictionary<string, ResData> records, string name)
    {
        if (!records.TryGetValue(name, out var resData))
        {
            return;
        }

        resData.RefCount--;
        if (resData.RefCount > 0)
        {
            return;
        }

        records.Remove(name);
        resData.UnLoad();
        resDataPool.Release(resData);
    }

    /// <summary>Unloads and pools the records of a map: all of them, or the finished ones nobody holds.</summary>
    internal static void ReleaseRecords(Dictionary<string, ResData> records, bool onlyUnused)
    {
        var copy = ListPool<ResData>.Get();
        copy.AddRange(records.Values);
        foreach (var resData in copy)
        {
            if (onlyUnused && !(resData.IsFinish && resData.RefCount == 0))
            {
                continue;
            }

            records.Remove(resData.Name);
            resData.UnLoad();
            resDataPool.Release(resData);
        }

        ListPool<ResData>.Release(copy);
    }

    private void OnBundleReady<T>(ResData resData, int generation, AssetBundleLoader loader) where T : Asset
    {
        // The record was released (and may serve another name) while its bundle was loading.
        if (resData.Generation != generation)
        {
            return;
        }

        if (loader.AbLoaderState == ABLoaderState.Failed)
        {
            BaseLogger.LogErrorFormat("异步加载资源失败:{0}", resData.Name);
            OnLoadFailed(resData, loader);
            return;
        }

        AssetBundleManager.Instance.LoadAssetAsyn4AssetBundleLoader<T>(loader, resData.Name, asset => OnAssetReady(resData, generation, loader, asset));
    }

    private void OnAssetReady(ResData resData, int generation, AssetBundleLoader loader, Asset? asset)
    {
        if (resData.Generation != generation)
        {
            return;
        }

        if (asset != null)
        {
            resData.LoadSuccess(loader, asset);
            return;
        }

        BaseLogger.LogErrorFormat("异步加载资源失败:{0}", resData.Name);
        OnLoadFailed(resData, loader);
    }

    private void OnLoadFailed(ResData resData, AssetBundleLoader? loader)
    {
        if (resMap.TryGetValue(resData.Name, out var mapped) && mapped == resData)
        {
            resMap.Remove(resData.Name);
        }

        resFailedMap.TryAdd(resData.Name, resData);
        ReportLoadFailed(resData.Name);
        resData.LoadFailed(loader);
    }

    private static Exception InitFailure(Exception failure)
    {
        BaseLogger.LogError(failure.Message);
        return failure;
    }
}
