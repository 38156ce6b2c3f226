namespace Engine;

/// <summary>The asynchronous open of a bundle file; <see cref="assetBundle"/> is null when it failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path) => Path = path;

    public string Path { get; }

    public AssetBundle? assetBundle { get; private set; }

    internal void ReportProgress(float value) => SetProgress(value);

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
