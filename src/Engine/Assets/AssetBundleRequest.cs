namespace Engine;

/// <summary>The asynchronous load of one asset from a bundle; <see cref="asset"/> is null when none matched.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest()
    {
    }

    public Asset? asset { get; private set; }

    internal void Finish(Asset? loaded)
    {
        asset = loaded;
        Complete();
    }
}
