namespace Pack.Publish;

/// <summary>One object of a release to put into storage: its key, the local file and the headers it is stored with.</summary>
public sealed record UploadItem(string Key, string LocalPath, long Size, string CacheControl, string ContentType);
