using Pack.Releases;
using ResUpdate;

namespace Pack.Build;

/// <summary>
/// Writes binary patches from earlier releases' copies of each file to the new copy, and the patch
/// index beside the manifest. A patch is kept only when it saves at least half of the file.
/// </summary>
public static class ReleasePatches
{
    /// <summary>
    /// Writes the patches and the index into <paramref name="serverDir"/>; the entries follow the manifest, then the bases, in order.
    /// The new copies' CRCs and sizes are the manifest's, taken from the files just written.
    /// </summary>
    public static List<PatchEntry> Write(string serverDir, IReadOnlyList<ResourceFile> manifestFiles, IReadOnlyList<ServerRelease> bases)
    {
        var entries = new List<PatchEntry>();
        foreach (var (file, newCrc, newSize) in manifestFiles.Select(f => (f.fileName, f.crc, f.size)))
        {
            var newPath = Path.Combine(serverDir, file);

            // Only a copy some earlier release listed can be on a device.
            foreach (var release in bases.Where(b => b.Files.Any(f => f.fileName == file)))
            {
                var oldPath = release.PathOf(file);
                var fromCrc = FileToCRC32.GetFileCRC32(oldPath);
                if (fromCrc == "-" || fromCrc == newCrc || entries.Any(e => e.fileName == file && e.fromCrc == fromCrc))
                {
                    continue;
                }

                var patchName = PatchIndex.PatchName(file, fromCrc);
                var patchPath = Path.Combine(serverDir, patchName);
                Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
                PatchCodec.Create(oldPath, newPath, patchPath);
                var patchSize = new FileInfo(patchPath).Length;
                if (patchSize * 2 < newSize)
                {
                    entries.Add(new PatchEntry(file, fromCrc, newCrc, patchName, FileToCRC32.GetFileCRC32(patchPath), patchSize));
                }
                else
                {
                    File.Delete(patchPath);
                }
            }
        }

        PatchIndex.Write(Path.Combine(serverDir, PatchIndex.FileName), entries);
        return entries;
    }
}
