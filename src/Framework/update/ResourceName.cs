namespace ResUpdate;

/// <summary>
/// A file name that comes from a server (manifest, patch index, resource configuration) or from a journal of
/// such names. It is appended to the server's URL and to the local resource directories, so it must name a file
/// below all of them: relative, "/"-separated, with no empty, "." or ".." part. A query or fragment mark would
/// make the URL name another file than the one stored, a percent escape can decode to a dot segment ("%2e%2e"),
/// a colon names a drive or a stream on Windows, and a comma would split an update-list line. The update list
/// refuses, besides, the launcher's own files (<see cref="BaseUtil.IsSystemFileName"/>).
/// </summary>
public static class ResourceName
{
    private const string RefusedCharacters = "\\\0?#%,:";

    public static bool IsValid(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.AsSpan().IndexOfAny(RefusedCharacters) >= 0)
        {
            return false;
        }

        foreach (var range in text.AsSpan().Split('/'))
        {
            var segment = text.AsSpan(range);
            if (segment.IsEmpty || segment is "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The name of the file at <paramref name="path"/> below <paramref name="directory"/>, as a manifest names it:
    /// the rest of the path after the directory, with the platform's separators turned into "/". Nothing else of
    /// the path is changed, so the name says exactly where the file is.
    /// </summary>
    public static string RelativeTo(ReadOnlySpan<char> directory, ReadOnlySpan<char> path)
    {
        if (!path.StartsWith(directory, StringComparison.Ordinal))
        {
            throw new ArgumentException($"{path} is not below {directory}", nameof(path));
        }

        var rest = path[directory.Length..].TrimStart(Path.DirectorySeparatorChar).ToString();
        return Path.DirectorySeparatorChar == '/' ? rest : rest.Replace(Path.DirectorySeparatorChar, '/');
    }
}
