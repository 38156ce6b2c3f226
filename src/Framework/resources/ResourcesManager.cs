using Engine;

/// <summary>
/// The one door through which the launcher and the game load and release resources by name,
/// whatever loader serves them.
/// </summary>
public class ResourcesManager : Singleton<ResourcesManager>
{
    public bool isLoading;
    public ResMgr.ResourcesManager resMgr;

    public ResourcesManager()
    {
        resMgr = ResMgr.ResourcesManager.Instance;
    }

    public void Initialize(bool isReleaseVer, Action onInit)
    {
        Manager.Init(isReleaseVer, onInit);
        Log.InfoFormat("================>ResourcesManager.Initialize,isReleaseVer:{0}", isReleaseVer);
    }

    public void LoadAsset<T>(string assetName, Action<T?> call) where T : Asset => Manager.LoadAsset(assetName, call);

    public void LoadAsset(string assetName, Action<Asset?> call) => Manager.Loader.LoadAsset(assetName, call);

    public void UnLoadAsset(string assetName) => Manager.UnLoadAsset(assetName);

    public void UnLoadGame() => Manager.UnLoadAll();

    public void UnLoadUnUseAssetAndAssetBundle() => Manager.UnLoadUnUseAssetAndAssetBundle();

    public bool HaveAsset(string asset) => Manager.HaveAsset(asset);

    public void UnLoadAll() => Manager.UnLoadAll();

    // The scene side dies with its scene object (an engine reset does that); the next call takes the live one.
    private ResMgr.ResourcesManager Manager
    {
        get
        {
            if (!EngineObject.IsAlive(resMgr))
            {
                resMgr = ResMgr.ResourcesManager.Instance;
            }

            return resMgr;
        }
    }
}
