namespace Engine;

/// <summary>Where a URL points: a server, a file, or nowhere this engine reaches; worked out when the request is sent.</summary>
internal readonly record struct RequestTarget(Uri? Http, string? FilePath)
{
    public static RequestTarget Of(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            return new RequestTarget(uri, null);
        }

        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && uri is { IsFile: true })
        {
            return new RequestTarget(null, uri.LocalPath);
        }

        // A plain path reads only the shipped files, so a name from outside cannot reach the rest of the disk.
        if (!url.Contains("://", StringComparison.Ordinal) && Path.IsPathFullyQualified(url))
        {
            var full = Path.GetFullPath(url);
            var root = AppPaths.StreamingAssetsPath + Path.DirectorySeparatorChar;
            if (full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                return new RequestTarget(null, full);
            }
        }

        return default;
    }
}
