namespace ResUpdate;

/// <summary>
/// One update pass worked out from the three manifests: the update list to download, the files the install
/// then moves from the download directory, and the installed files that the new release no longer wants.
/// </summary>
public sealed class ResourceUpdatePlan
{
    /// <summary>The manifest entries to download, in manifest order.</summary>
    public List<ResourceFile> downloadFiles = [];

    /// <summary>The update list: the text form of each entry to download.</summary>
    public List<string> downloads
    {
        get => downloadFiles.ConvertAll(file => file.ToString());
        set => downloadFiles = value.ConvertAll(ResourceFile.Parse);
    }

    /// <summary>Names the install moves from the download directory: the update list and copies a CRC marker vouches for.</summary>
    public List<string> installs = [];

    /// <summary>Installed names the new manifest no longer lists, or lists with the shipped copy's CRC.</summary>
    public List<string> removals = [];

    public bool IsEmpty => downloadFiles.Count == 0 && installs.Count == 0 && removals.Count == 0;
}
