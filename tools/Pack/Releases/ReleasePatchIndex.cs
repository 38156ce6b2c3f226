using ResUpdate;

namespace Pack.Releases;

/// <summary>A release's patch index ("Android/patches.json"), read with the launcher's own parser: its entries and the ones the launcher would refuse.</summary>
public sealed record ReleasePatchIndex(string Path, long Length, IReadOnlyList<PatchEntry> Entries, IReadOnlyList<string> Refused)
{
    /// <summary>The release's index, or null when it offers no patches; an index that is no index at all raises <see cref="InvalidDataException"/>.</summary>
    public static ReleasePatchIndex? Read(ServerRelease release)
    {
        var path = System.IO.Path.Combine(release.PlatformDir, PatchIndex.FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        var refused = new List<string>();
        var entries = PatchIndex.Parse(File.ReadAllText(path), refused);
        return new ReleasePatchIndex(path, new FileInfo(path).Length, entries, refused);
    }

    /// <summary>What a refused entry is, in one line for the user.</summary>
    public static string Problem(string refusedEntry) =>
        $"{PatchIndex.FileName} has an entry naming a path outside the release or a bad check: {refusedEntry}";
}
