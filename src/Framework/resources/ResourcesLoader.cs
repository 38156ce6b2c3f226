/*
 * Picks one ResLoader when constructed and forwards every call to it, so callers need not know the
 * mode.
 */
using Engine;

namespace ResMgr;

/// <summary>Holds the loader of the chosen mode: bundles for a release, source files otherwise.</summary>
public class ResourcesLoader
{
    public ResLoader resLoader;
    public bool isReleaseVer;

    public ResourcesLoader(bool isReleaseVer)
    {
        this.isReleaseVer = isReleaseVer;
        // The choice is made once: changing isReleaseVer later does not swap the loader.
        resLoader = isReleaseVer ? new RuntimeResLoader() : new SourceResLoader();
    }

    public void InitResLoader(Action onInitSuccess) => resLoader.Init(onInitSuccess);

    public void UnLoadUnUseAssetAndAssetBundle() => resLoader.UnLoadUnUseAsset();

    public void LoadAsset<T>(string assetName, Action<T?> callBack) where T : Asset => resLoader.LoadAsset(assetName, callBack);

    /// <summary>
    /// The callback's type binds T to Asset, so an asset of any kind can be delivered.
    /// </summary>
    public void LoadAsset(string assetName, Action<Asset?> callBack) => resLoader.LoadAsset(assetName, callBack);

    public bool HaveAsset(string assetName) => resLoader.HaveAsset(assetName);

    public void UnLoadAll() => resLoader.UnLoadAll();

    public void UnLoadAsset(string assetName) => resLoader.UnLoadAsset(assetName);

    /// <summary>
    /// Has the same effect as UnLoadUnUseAssetAndAssetBundle, since both call UnLoadUnUseAsset.
    /// </summary>
    public void ClearMemory() => resLoader.UnLoadUnUseAsset();

    public void Update() => resLoader.Update();
}
