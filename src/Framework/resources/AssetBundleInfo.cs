namespace ResMgr;

/// <summary>One bundle of the configuration: its bare name, its dependencies by position, its directories.</summary>
[Serializable]
public class AssetBundleInfo
{
    public string ab;
    public int[] deps = [];
    public ResDirectoryInfo[] dirs = [];

    public AssetBundleInfo(string ab) => this.ab = ab;

    public AssetBundleInfo()
        : this("")
    {
    }
}
