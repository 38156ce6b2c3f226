using Engine;

namespace Pack.Build;

/// <summary>Finds the source files of every rule and checks each one can be read as the asset its extension says.</summary>
public static class SourceScan
{
    public static IReadOnlyList<SourceFile> Run(IReadOnlyList<BundleRule> rules, string sourceRoot, List<string> errors)
    {
        var files = new List<SourceFile>();
        foreach (var rule in rules)
        {
            foreach (var dir in rule.Dirs)
            {
                // A folder outside the sources (even "/etc") is reported by the rules and never read.
                var directory = Path.Combine(sourceRoot, dir);
                if (!PackRules.IsSafeRelativePath(dir) || !Directory.Exists(directory))
                {
                    continue;
                }

                foreach (var path in Directory.EnumerateFiles(directory).Where(p => !Path.GetFileName(p).StartsWith('.')).Order(StringComparer.Ordinal))
                {
                    if (Read(rule.Bundle, dir, path, errors) is { } file)
                    {
                        files.Add(file);
                    }
                }
            }
        }

        foreach (var duplicate in files.GroupBy(f => f.ResourceName).Where(g => g.Count() > 1))
        {
            errors.Add($"duplicate resource name \"{duplicate.Key}\": "
                + string.Join(", ", duplicate.Select(f => Path.GetRelativePath(sourceRoot, f.FullPath).Replace('\\', '/'))));
        }

        return files;
    }

    private static SourceFile? Read(string bundle, string dir, string path, List<string> errors)
    {
        if (AssetSources.KindOf(path) is not { } kind)
        {
            errors.Add($"{path}: unknown asset kind for the extension \"{Path.GetExtension(path)}\" (known: {string.Join(", ", AssetSources.KnownExtensions)})");
            return null;
        }

        var name = AssetSources.ResourceName(path);
        try
        {
            var bytes = File.ReadAllBytes(path);
            var asset = AssetDecoder.Decode(kind, name, bytes, null, () => Texture2D.Decode(name, bytes));

            // A picture's pixels are decoded when first read: read them, so damaged pixel data stops the build here.
            _ = (asset as Texture2D ?? (asset as Sprite)?.Texture)?.Pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.Add($"{path}: unreadable: {e.Message}");
            return null;
        }

        return new SourceFile(bundle, dir, path, name, Path.GetExtension(path).TrimStart('.'), kind);
    }
}
