using System.Collections;
using System.Text;
using Engine;
using ResUpdate;

public partial class GameSettings
{
    // The statement of the release this update pass takes; none when the application ships no key.
    private ReleaseStatement? _statement;

    /// <summary>
    /// Fetches the server record; an application that ships a public key fetches the release statement right after
    /// it and goes on only with a record the statement binds. A record refused is never saved: the box says the
    /// version check failed and the log says why.
    /// </summary>
    private void FetchServerRecord(string requestUrl, string downLoadUrl)
    {
        _statement = null;
        if (!ReleaseTrust.IsRequired)
        {
            BaseUtil.SendGetHttp(requestUrl, Guarded<string>("version check", versionStr => OnServerVersion(versionStr, downLoadUrl), HotFix_GetGameConfigsFailed),
                _ => HotFix_GetGameConfigsFailed(),
                ReleaseDocuments.VERSION_RECORD_MAX_BYTES);
            return;
        }

        StartTask(FetchSignedRecord(requestUrl, downLoadUrl));
    }

    private IEnumerator FetchSignedRecord(string requestUrl, string downLoadUrl)
    {
        var record = new Fetched();
        yield return GetBytes(requestUrl, record);
        if (record.Bytes is null)
        {
            HotFix_GetGameConfigsFailed();
            yield break;
        }

        var envelope = new Fetched();
        yield return GetBytes(downLoadUrl + ReleaseStatement.FileName, envelope);
        if (envelope.Bytes is null && !envelope.Missing)
        {
            HotFix_GetGameConfigsFailed();
            yield break;
        }

        try
        {
            _statement = ReleaseTrust.Check(record.Bytes, envelope.Bytes, DateTimeOffset.UtcNow);
        }
        catch (InvalidDataException e)
        {
            BaseLogger.Error($"The server version record cannot be used: {e.Message}.", e);
            HotFix_GetGameConfigsFailed();
            yield break;
        }

        Guarded<string>("version check", versionStr => OnServerVersion(versionStr, downLoadUrl), HotFix_GetGameConfigsFailed)(TextOf(record.Bytes));
    }

    /// <summary>The record as the launcher reads it, the same text a plain fetch gives.</summary>
    private static string TextOf(byte[] bytes) =>
        Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(Encoding.UTF8.Preamble.Length) : bytes);

    private static IEnumerator GetBytes(string url, Fetched into)
    {
        using var request = WebRequest.Get(url);
        request.idleTimeout = ThreadDownloader.MAX_WAIT_TIME / 1000;
        request.timeout = ReleaseDocuments.DOCUMENT_TIMEOUT_SECONDS;
        request.maxBodySize = ReleaseDocuments.VERSION_RECORD_MAX_BYTES;
        yield return request.SendWebRequest();
        if (request.error is not null)
        {
            into.Missing = request.responseCode == 404;
            BaseLogger.LogError("url::" + url + " HttpGet Error:    " + request.error + BaseUtil.DetailOf(request));
        }
        else
        {
            into.Bytes = request.downloadHandler?.data ?? [];
        }
    }

    /// <summary>
    /// Fetches the manifest. Of a signed release, the file list comes first, checked against the statement, and
    /// both are downloaded to their signed size and SHA-256; the list then holds every other file to the same.
    /// </summary>
    private void FetchManifest(string downLoadUrl, Action<bool> done)
    {
        if (_statement is not { } statement)
        {
            BaseUtil.ResourceDownload(AppConst.FILES, downLoadUrl, 0, "", null, done);
            return;
        }

        ReleaseFileDigests.Set(new Dictionary<string, FileDigest>
        {
            [ReleaseStatement.FileListName] = statement.FileList,
            [AppConst.FILES] = statement.Manifest,
        });
        BaseUtil.ResourceDownload(ReleaseStatement.FileListName, downLoadUrl, statement.FileList.Size, "", null, Guarded<bool>("manifest step", listOk =>
        {
            if (!listOk || !TrustFileList(statement))
            {
                done(false);
                return;
            }

            BaseUtil.ResourceDownload(AppConst.FILES, downLoadUrl, statement.Manifest.Size, "", null, done);
        }, HotFix_DownLoadVersionFilesFailed));
    }

    private static bool TrustFileList(ReleaseStatement statement)
    {
        var path = BaseUtil.DownloadDirectory + ReleaseStatement.FileListName;
        try
        {
            var files = ReleaseFileList.Parse(File.ReadAllText(path, Encoding.UTF8));
            files[AppConst.FILES] = statement.Manifest;
            ReleaseFileDigests.Set(files);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            BaseLogger.Error($"The release's file list {path} cannot be used: {e.Message}.", e);
            return false;
        }
        finally
        {
            FileUtil.DeleteFile(path);
        }
    }

    /// <summary>
    /// Why the pass may not go on with a signed release, or null: every file it fetches must be one the statement's
    /// list binds, with the same size; a copy left by an earlier pass must still have the signed SHA-256.
    /// </summary>
    private string? UnsignedFiles(ResourceUpdatePlan plan)
    {
        if (_statement is null)
        {
            return null;
        }

        var fetched = new HashSet<string>();
        var unbound = new List<string>();
        foreach (var file in plan.downloadFiles)
        {
            fetched.Add(file.fileName);
            if (!ReleaseFileDigests.TryGet(file.fileName, out var digest) || digest.Size != file.size)
            {
                unbound.Add(file.fileName);
            }
        }

        foreach (var name in plan.installs.Where(n => !fetched.Contains(n)))
        {
            var staged = BaseUtil.DownloadDirectory + name;
            if (!ReleaseFileDigests.TryGet(name, out _) || ReleaseFileDigests.Problem(name, staged) is not null)
            {
                FileUtil.DeleteFile(staged);
                unbound.Add(name);
            }
        }

        return unbound.Count == 0 ? null : "the manifest names files the release statement does not sign: " + string.Join(", ", unbound);
    }

    private sealed class Fetched
    {
        public byte[]? Bytes;
        public bool Missing;
    }
}
