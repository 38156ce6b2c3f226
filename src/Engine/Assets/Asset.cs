namespace Engine;

/// <summary>
/// An engine asset: data loaded from a bundle, from the built-in resources or from a source file.
/// Unloading marks it destroyed, so the alive test treats it as absent from then on.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Frees one asset; every holder sees it as absent afterwards.</summary>
    public static void UnloadAsset(Asset? asset)
    {
        if (asset is null || asset.IsDestroyed)
        {
            return;
        }

        asset.OnUnload();
        asset.MarkDestroyed();
    }

    /// <summary>Drops the asset's payload when it is unloaded.</summary>
    protected virtual void OnUnload()
    {
    }
}
