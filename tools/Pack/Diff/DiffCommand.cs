/*
 * Prints what a device on each older release would download to reach a newer one. RunAsync opens
 * the newer release once, then opens each older one in turn, has ReleaseDiff compare the pair and
 * prints the result before it moves on. A release given as a URL is fetched into a temporary
 * folder; OpenAsync adds it to the list that RunAsync owns and disposes at the end.
 */
using System.CommandLine;
using Pack.Releases;
using ResUpdate;

namespace Pack.Diff;

/// <summary>"pack diff NEW OLD...": for a device on each older release, what the update to the new one downloads and which files differ.</summary>
public static class DiffCommand
{
    public static Command Create()
    {
        var newer = new Argument<string>("NEW") { Description = "the new release: a server folder (OUT/server) or a published resource URL" };
        var older = new Argument<string[]>("OLD") { Description = "older releases devices are on: server folders or published resource URLs", Arity = ArgumentArity.OneOrMore };
        var command = new Command("diff", "Shows what a device on each older release downloads to reach the new one.") { newer, older };
        command.SetAction((result, cancellation) => RunAsync(result.GetValue(newer)!, result.GetValue(older)!, cancellation));
        return command;
    }

    private static async Task<int> RunAsync(string newer, string[] older, CancellationToken cancellation)
    {
        using var http = new HttpClient();
        var opened = new List<PublishedRelease>();
        try
        {
            var target = await OpenAsync(newer, http, opened, cancellation);
            foreach (var place in older)
            {
                // An older release that fails to open ends the run with exit code 1, but the
                // comparisons before it are already printed.
                Print(place, ReleaseDiff.Between(target, await OpenAsync(place, http, opened, cancellation)));
            }

            return 0;
        }
        catch (Exception e) when (e is ReleaseFolderException or HttpRequestException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            // The folders are deleted only here because each comparison still reads files from
            // them, and the newer release takes part in all of them.
            opened.ForEach(p => p.Dispose());
        }
    }

    private static async Task<ServerRelease> OpenAsync(string place, HttpClient http, List<PublishedRelease> opened, CancellationToken cancellation)
    {
        if (!PublishedRelease.IsUrl(place))
        {
            return ServerRelease.Open(place);
        }

        var published = await PublishedRelease.FetchAsync(http, place, cancellation);
        // A fetch that fails deletes its own folder before it throws, so only a finished one needs
        // to be listed for disposal.
        opened.Add(published);
        return published.Release;
    }

    private static void Print(string place, ReleaseDiff diff)
    {
        Console.WriteLine($"from {diff.OldVersion} ({place}) to {diff.NewVersion}:");
        if (diff.SameVersion)
        {
            Console.WriteLine("  same version: the launcher downloads nothing");
            // Dropped files do not raise the warning; only new or changed ones are content that a
            // device on this version would miss.
            if (diff.NewFiles.Count + diff.ChangedFiles.Count > 0)
            {
                Console.WriteLine("  warning: the files differ but the version does not, so no device on it gets them");
            }
        }
        else
        {
            // For files of 1000 and 500 bytes, with a 200-byte patch for the first and a 50-byte
            // index, this shows 1500 bytes without patches and 200 + 500 + 50 = 750 with them. The
            // manifest is in neither sum.
            Console.WriteLine($"  downloads {diff.Downloads.Count} files, {diff.DownloadBytes} bytes without patches, {diff.PatchedBytes} bytes with patches ({PatchSummary(diff)}), after the manifest {AppConst.FILES} ({diff.ManifestBytes} bytes)");
            foreach (var file in diff.Downloads)
            {
                Console.WriteLine(diff.Patches.For(file.fileName) is { } patch ? $"    {file.fileName} {file.size}, patch {patch.patchSize}" : $"    {file.fileName} {file.size}");
            }
        }

        Console.WriteLine("  new: " + List(diff.NewFiles));
        Console.WriteLine("  changed: " + List(diff.ChangedFiles));
        Console.WriteLine("  no longer used: " + List(diff.UnusedFiles));
    }

    /// <summary>
    /// The order of the cases matters: with no downloads the index is not mentioned, present or
    /// not. An index with no fitting patch reaches the last case as "0 patched", and its size still
    /// counts in the patched total.
    /// </summary>
    private static string PatchSummary(ReleaseDiff diff) => (diff.Downloads.Count, diff.Patches.IndexBytes) switch
    {
        (0, _) => "nothing to patch",
        (_, null) => $"no {PatchIndex.FileName} in the release",
        (_, var index) => $"{diff.Patches.Count} patched, the index {PatchIndex.FileName} {index} bytes",
    };

    private static string List(IReadOnlyList<string> names) => names.Count == 0 ? "-" : string.Join(", ", names);
}
