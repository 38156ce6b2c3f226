namespace ResMgr;

/// <summary>The resources of one directory that share one file extension.</summary>
[Serializable]
public class ResPathGroupInfo
{
    public string ext;
    public string[] res = [];

    [NonSerialized]
    public ResPathInfo[] infos = [];

    public ResPathGroupInfo(string ext) => this.ext = ext;

    public ResPathGroupInfo()
        : this("")
    {
    }
}
