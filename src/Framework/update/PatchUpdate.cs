using Engine;

namespace ResUpdate;

/// <summary>
/// The patches one update pass uses. For each file of the update list whose copy on the device (installed,
/// else shipped) has a patch in the release's index, the patch is downloaded, applied and verified instead of
/// the whole file; any failure falls back to the whole file for that file alone.
/// </summary>
public sealed class PatchUpdate
{
    private readonly string _url;
    private readonly Dictionary<string, ResourceFile> _files = [];
    private readonly Dictionary<string, PatchChoice> _chosen = [];
    private readonly Dictionary<string, long> _shownSizes = [];

    // A repeated name is one download: it keeps its first place and its last entry.
    private PatchUpdate(string url, IEnumerable<ResourceFile> files)
    {
        _url = url;
        foreach (var file in files)
        {
            _files[file.fileName] = file;
            _shownSizes[file.fileName] = file.size;
        }
    }

    /// <summary>The files of the update list, each name once, in the list's order.</summary>
    public IEnumerable<ResourceFile> Files => _files.Values;

    /// <summary>Bytes the pass downloads: the patch for a patched file, the whole file for every other one.</summary>
    public long TotalSize => _shownSizes.Values.Sum();

    /// <summary>Files that will be patched, with the patch each uses.</summary>
    public IReadOnlyDictionary<string, PatchEntry> Patches => _chosen.ToDictionary(c => c.Key, c => c.Value.Entry);

    /// <summary>
    /// Fetches the patch index from <paramref name="url"/> and picks the patches for the entries of the update list
    /// (<paramref name="files"/>); <paramref name="ready"/> runs on the frame loop.
    /// A missing or unreadable index means no patches; a release without patches has none, so its absence is no error.
    /// </summary>
    public static void Prepare(string url, IEnumerable<ResourceFile> files, Action<PatchUpdate> ready)
    {
        var update = new PatchUpdate(url, files);
        var request = WebRequest.Get(url + PatchIndex.FileName);
        request.timeout = ReleaseDocuments.DOCUMENT_TIMEOUT_SECONDS;
        request.idleTimeout = ThreadDownloader.MAX_WAIT_TIME / 1000;
        request.maxBodySize = ReleaseDocuments.PATCH_INDEX_MAX_BYTES;
        request.SendWebRequest().Completed += _ =>
        {
            string? text;
            using (request)
            {
                text = IndexText(request);
            }

            if (text is null)
            {
                ready(update);
                return;
            }

            var candidates = update.ReadCandidates(text);

            // The directories are read here, on the frame loop; the pool thread only reads the files.
            var (installed, shipped) = (AppConst.PersistentDataPath, AppConst.StreamPath);
            BackgroundReads.Start(() =>
            {
                var copies = candidates.Select(e => e.fileName).Distinct().ToDictionary(name => name, name => DeviceCopy.Find(name, installed, shipped));
                MainThread.Post(() =>
                {
                    update.Choose(candidates, copies);
                    ready(update);
                });
            });
        };
    }

    // The index's text, or null (and one line saying why) when there is none to read.
    private static string? IndexText(WebRequest request)
    {
        if (request.error is null)
        {
            return request.downloadHandler?.text ?? "";
        }

        if (request.responseCode == 404)
        {
            BaseLogger.LogFormat("no patch index at {0}; whole files are downloaded", request.url);
        }
        else
        {
            var detail = request.errorDetail is { } more ? " (" + more + ")" : "";
            BaseLogger.LogWarningFormat("patch index {0} not fetched ({1}{2}); whole files are downloaded", request.url, request.error, detail);
        }

        return null;
    }

    /// <summary>
    /// Fetches one file of the update list: through its patch when one was chosen, else (or when the patch fails)
    /// as the whole file, exactly as <see cref="BaseUtil.ResourceDownload"/> does.
    /// </summary>
    public void ResourceDownload(ResourceFile entry, Action<long, float>? progressAction, Action<bool>? finishAction)
    {
        var file = entry.fileName;
        if (!_chosen.TryGetValue(file, out var choice))
        {
            BaseUtil.ResourceDownload(file, _url, entry.size, entry.crc, progressAction, finishAction);
            return;
        }

        void WholeFile(string reason)
        {
            BaseLogger.LogWarningFormat("patch {0} for {1} not used ({2}); downloading the whole file", choice.Entry.patchName, file, reason);
            _chosen.Remove(file);
            _shownSizes[file] = entry.size;
            BaseUtil.ResourceDownload(file, _url, entry.size, entry.crc, progressAction, finishAction);
        }

        BaseUtil.ResourceDownload(choice.Entry.patchName, _url, choice.Entry.patchSize, choice.Entry.patchCrc, progressAction, ok =>
        {
            if (!ok)
            {
                WholeFile("its download failed");
                return;
            }

            var (patch, target) = (BaseUtil.DownloadDirectory + choice.Entry.patchName, BaseUtil.DownloadDirectory + file);
            BackgroundReads.Start(() =>
            {
                var failure = PatchApply.Run(choice.ReferencePath, patch, target, entry.size, entry.crc)
                    ?? SignedResultProblem(file, target);
                MainThread.Post(() =>
                {
                    if (failure is null)
                    {
                        finishAction?.Invoke(true);
                    }
                    else
                    {
                        WholeFile(failure);
                    }
                });
            });
        });
    }

    // A patched file of a signed release must have the SHA-256 its statement lists, like a downloaded one.
    private static string? SignedResultProblem(string file, string path)
    {
        var problem = ReleaseFileDigests.Problem(file, path);
        if (problem is not null)
        {
            FileUtil.DeleteFile(path);
        }

        return problem;
    }

    private List<PatchEntry> ReadCandidates(string text)
    {
        try
        {
            var refused = new List<string>();
            var entries = PatchIndex.Parse(text, refused);
            foreach (var entry in refused)
            {
                BaseLogger.LogWarningFormat("patch index entry refused (a name outside the resource directory, or a bad CRC or size): {0}", entry);
            }

            // Only a patch that ends on the very copy this release's manifest names is worth fetching.
            return entries.Where(e => _files.TryGetValue(e.fileName, out var file) && file.crc == e.toCrc).ToList();
        }
        catch (InvalidDataException e)
        {
            BaseLogger.LogWarning($"patch index {_url}{PatchIndex.FileName} unreadable ({e.Message}); whole files are downloaded", e);
            return [];
        }
    }

    private void Choose(List<PatchEntry> candidates, Dictionary<string, DeviceCopy> copies)
    {
        foreach (var entry in candidates)
        {
            var copy = copies[entry.fileName];
            if (copy.Failure is { } failure)
            {
                BaseLogger.LogWarning($"device copy of {entry.fileName} unreadable ({failure.Message}); no patch for it", failure);
            }
            else if (copy.Crc == entry.fromCrc && !_chosen.ContainsKey(entry.fileName))
            {
                _chosen[entry.fileName] = new PatchChoice(entry, copy.Path!);
                _shownSizes[entry.fileName] = entry.patchSize;
            }
        }
    }

    private sealed record PatchChoice(PatchEntry Entry, string ReferencePath);

    /// <summary>The copy of a file the device holds: the installed one, else the shipped one, with its CRC text.</summary>
    private sealed record DeviceCopy(string? Path, string Crc, Exception? Failure)
    {
        public static DeviceCopy Find(string fileName, string installedDirectory, string shippedDirectory)
        {
            var installed = installedDirectory + fileName;
            var path = File.Exists(installed) ? installed : shippedDirectory + fileName;
            if (!File.Exists(path))
            {
                return new DeviceCopy(null, "-", null);
            }

            try
            {
                return new DeviceCopy(path, FileToCRC32.GetFileCRC32(path), null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new DeviceCopy(null, "-", e);
            }
        }
    }
}
