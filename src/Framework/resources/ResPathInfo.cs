namespace ResMgr;

/// <summary>Where one resource lives: its directory, extension and, at run time, its bundle. Never stored.</summary>
public class ResPathInfo
{
    public string res;
    public readonly string directory;
    public readonly string? abName;
    public readonly string extension;

    public ResPathInfo(string res, string extension, string directory, string? abName)
    {
        this.res = res;
        this.extension = extension;
        this.directory = directory;
        this.abName = abName;
    }
}
