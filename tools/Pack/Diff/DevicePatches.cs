using Pack.Releases;
using ResUpdate;

namespace Pack.Diff;

/// <summary>
/// The patches of the newer release that a device on an older one uses: the launcher takes a patch when it
/// starts from the copy the device holds (which is exactly the older release's) and ends on the newer one's.
/// </summary>
public sealed class DevicePatches
{
    private readonly Dictionary<string, PatchEntry> byFile;

    private DevicePatches(Dictionary<string, PatchEntry> byFile, long? indexBytes)
    {
        this.byFile = byFile;
        IndexBytes = indexBytes;
    }

    /// <summary>
    /// The size of the newer release's index, which the launcher fetches whenever it has something to
    /// download, patched or not; null when the release offers no patches.
    /// </summary>
    public long? IndexBytes { get; }

    public int Count => byFile.Count;

    public PatchEntry? For(string fileName) => byFile.GetValueOrDefault(fileName);

    /// <summary>
    /// Picks a patch for each download whose device copy has the CRC <paramref name="deviceCrc"/> gives
    /// (null when the device holds none); an index the launcher could not read fully is an error here.
    /// </summary>
    public static DevicePatches Choose(ServerRelease newer, IReadOnlyList<ResourceFile> downloads, Func<string, string?> deviceCrc)
    {
        ReleasePatchIndex? index;
        try
        {
            index = ReleasePatchIndex.Read(newer);
        }
        catch (InvalidDataException e)
        {
            throw new ReleaseFolderException($"{Path.Combine(newer.PlatformDir, PatchIndex.FileName)}: {e.Message}");
        }

        if (index?.Refused.Count > 0)
        {
            throw new ReleaseFolderException(ReleasePatchIndex.Problem(index.Refused[0]));
        }

        var chosen = new Dictionary<string, PatchEntry>();
        foreach (var file in downloads)
        {
            var from = deviceCrc(file.fileName);
            var patch = index?.Entries.FirstOrDefault(e => e.fileName == file.fileName && e.fromCrc == from && e.toCrc == file.crc);
            if (patch != null)
            {
                chosen.TryAdd(file.fileName, patch);
            }
        }

        return new DevicePatches(chosen, index?.Length);
    }
}
