/*
 * Prints what a .pakres file holds, either the assets of a bundle or the entries of a manifest.
 * Create wires the command to Run, which asks ManifestContents which of the two it has and takes
 * headers and rows from there or from List. Both come back as string arrays in header order, so
 * the same printing step serves either. The rows are complete before anything is printed, so a
 * file that cannot be read leaves one error line and no half-printed list.
 */
using System.CommandLine;
using System.IO.Compression;
using Engine;
using Spectre.Console;
using System.Globalization;

namespace Pack.Contents;

/// <summary>"pack inspect FILE": lists the assets of a bundle with their kinds and entry sizes; for a manifest, its entries.</summary>
public static class BundleContentsCommand
{
    public static Command Create()
    {
        var file = new Argument<string>("file") { Description = "a .pakres bundle" };
        var command = new Command("inspect", "Lists the assets of a bundle, or the entries of a manifest (files.pakres).") { file };
        command.SetAction(result => Run(result.GetValue(file)!, result.InvocationConfiguration.Output, result.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>One line per asset: name, kind, entry, its size and its stored (compressed) size.</summary>
    public static IReadOnlyList<string[]> List(string path)
    {
        // The rows are built into a list before the archive closes; a lazy sequence returned from
        // here would look up entries in a disposed archive.
        using var archive = ZipFile.OpenRead(path);
        return AssetBundleIndex.Read(archive)
            .Select(asset =>
            {
                var entry = archive.GetEntry(asset.Entry)!;
                var kind = AssetBundleIndex.KindName(asset.Kind) + (asset.TypeName is null ? "" : $" ({asset.TypeName})");
                return new[] { asset.Name, kind, asset.Entry, entry.Length.ToString(CultureInfo.InvariantCulture), entry.CompressedLength.ToString(CultureInfo.InvariantCulture) };
            })
            .ToList();
    }

    private static int Run(string path, TextWriter output, TextWriter error)
    {
        IReadOnlyList<string[]> rows;
        string[] headers;
        try
        {
            (headers, rows) = ManifestContents.IsManifest(path)
                ? (ManifestContents.Headers, ManifestContents.List(path))
                : (["asset", "kind", "entry", "bytes", "stored"], List(path));
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"error: {path} is not a bundle or a manifest (.pakres): {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing or locked file ends here, since both reach the caller as an IOException.
            error.WriteLine($"error: {path}: {e.Message}");
            return 1;
        }

        if (Build.ConsoleProgress.Interactive(output))
        {
            var table = new Table().AddColumns(headers);
            foreach (var row in rows)
            {
                // Spectre reads square brackets as style markup, so a name such as "a[b]" has to
                // be escaped to print as it stands.
                table.AddRow(row.Select(Markup.Escape).ToArray());
            }

            AnsiConsole.Write(table);
        }
        else
        {
            output.WriteLine(string.Join('\t', headers));
            foreach (var row in rows)
            {
                output.WriteLine(string.Join('\t', row));
            }
        }

        return 0;
    }
}
