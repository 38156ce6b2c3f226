using System.Globalization;
using System.Text;

namespace ResUpdate;

/// <summary>
/// Every file of a signed release by SHA-256 and size: "sha256 TAB size TAB name" per line, in manifest order.
/// The statement holds the list's own digest, so it stays small however many files the release has.
/// </summary>
public static class ReleaseFileList
{
    public static string Write(IEnumerable<(string Name, FileDigest Digest)> files)
    {
        var text = new StringBuilder();
        foreach (var (name, digest) in files)
        {
            text.Append(digest.Sha256).Append('\t').Append(digest.Size.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(name).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The files by name; throws <see cref="InvalidDataException"/> for a line that is not one.</summary>
    public static Dictionary<string, FileDigest> Parse(string text)
    {
        var files = new Dictionary<string, FileDigest>(StringComparer.Ordinal);
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            if (line.IsEmpty)
            {
                continue;
            }

            var first = line.IndexOf('\t');
            var second = first < 0 ? -1 : line[(first + 1)..].IndexOf('\t') + first + 1;
            if (first != 64 || second <= first
                || !long.TryParse(line[(first + 1)..second], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                throw new InvalidDataException("the release's file list holds a line that is not \"sha256 TAB size TAB name\": " + line.ToString());
            }

            files[line[(second + 1)..].ToString()] = new FileDigest(line[..first].ToString(), size);
        }

        return files;
    }
}
