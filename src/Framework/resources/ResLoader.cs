using Engine;

namespace ResMgr;

/// <summary>Serves engine assets by resource name; one implementation per resource mode.</summary>
public abstract class ResLoader
{
    protected ResLoader()
    {
    }

    /// <summary>
    /// Raised with the name of every asset a load could not deliver, whoever asked for it, except while a
    /// damaged installed bundle waits for its download (<see cref="InstalledBundleRepair"/>): the device's
    /// files are known to be incomplete then, and the failure is not the release's.
    /// </summary>
    public static event Action<string>? LoadFailed;

    protected static void ReportLoadFailed(string name)
    {
        if (!InstalledBundleRepair.IsPending)
        {
            LoadFailed?.Invoke(name);
        }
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
