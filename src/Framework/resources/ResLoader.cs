using Engine;

namespace ResMgr;

/// <summary>Serves engine assets by resource name; one implementation per resource mode.</summary>
public abstract class ResLoader
{
    protected ResLoader()
    {
    }

    public abstract void Init(Action onInitSuccess);

    /// <summary>Hands the asset, or nothing, to <paramref name="call"/>, now or in a later frame.</summary>
    public abstract void LoadAsset<T>(string name, Action<T?> call) where T : Asset;

    public abstract bool HaveAsset(string assetName);

    public abstract void UnLoadAsset(string name);

    public abstract void UnLoadUnUseAsset();

    public abstract void UnLoadAll();

    public abstract void Update();
}
