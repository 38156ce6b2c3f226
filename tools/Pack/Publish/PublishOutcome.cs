namespace Pack.Publish;

/// <summary>What publishing did (or, in a dry run, would do) with one object.</summary>
public sealed record PublishOutcome(UploadItem Item, bool Uploaded);
