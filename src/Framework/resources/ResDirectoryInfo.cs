namespace ResMgr;

/// <summary>One source directory, relative to the managed resources root, with its resources by extension.</summary>
[Serializable]
public class ResDirectoryInfo
{
    public string dir;

    /// <summary>Absent in records written without groups; such a directory contributes nothing.</summary>
    public ResPathGroupInfo[]? group = [];

    public ResDirectoryInfo(string dir) => this.dir = dir;

    public ResDirectoryInfo()
        : this("")
    {
    }
}
