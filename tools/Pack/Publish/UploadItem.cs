namespace Pack.Publish;

/// <summary>One object of a release to put into storage: its key, the local file and the headers it is stored with.</summary>
/// <param name="Name">The object's path below the prefix ("Android/..."), as devices ask for it below "resUrl".</param>
/// <param name="Stage">Objects of one stage are uploaded side by side; a stage starts when the one before it has ended.</param>
public sealed record UploadItem(string Key, string LocalPath, long Size, string CacheControl, string ContentType, string Name = "", int Stage = 0);
