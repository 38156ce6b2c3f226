namespace Pack.Publish;

/// <summary>What publishing did (or, in a dry run, would do) with one object, and the length and MD5 of the bytes it put up.</summary>
public sealed record PublishOutcome(UploadItem Item, bool Uploaded, ServedCopy Built);
