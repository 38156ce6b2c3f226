using Engine;

namespace ResMgr;

/// <summary>
/// The scene side of the resource facade: owns the loader of the current mode and starts and
/// empties the bundle manager.
/// </summary>
public class ResourcesManager : SceneSingleton<ResourcesManager>
{
    public ResourcesLoader? resLoader;
    public bool isReleaseVer;

    public void Init(bool isReleaseVer, Action onInitSuccess)
    {
        this.isReleaseVer = isReleaseVer;
        if (isReleaseVer)
        {
            AssetBundleManager.Instance.Init();
        }

        resLoader = new ResourcesLoader(isReleaseVer);
        resLoader.InitResLoader(onInitSuccess);
    }

    public void LoadAsset(string assetName, Action<Asset?> action) => Loader.LoadAsset(assetName, action);

    public void LoadAsset<T>(string assetName, Action<T?> action) where T : Asset => Loader.LoadAsset(assetName, action);

    public bool HaveAsset(string assetName) => Loader.HaveAsset(assetName);

    public void UnLoadAsset(string assetName) => Loader.UnLoadAsset(assetName);

    public void UnLoadUnUseAssetAndAssetBundle() => Loader.UnLoadUnUseAssetAndAssetBundle();

    public void UnLoadAll()
    {
        Loader.UnLoadAll();
        if (isReleaseVer)
        {
            AssetBundleManager.Instance.UnLoadAll();
        }
    }

    /// <summary>The current loader; a call before the first Init is the caller's error.</summary>
    internal ResourcesLoader Loader =>
        resLoader ?? throw new InvalidOperationException("ResourcesManager is not initialised: call Initialize and wait for its callback first");
}
