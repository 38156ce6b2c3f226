namespace Pack.Publish;

/// <summary>What "pack publish" was asked to do, as given on the command line.</summary>
public sealed record PublishArguments(string Folder, string Bucket, string Prefix, string Endpoint, string? VerifyUrl, bool DryRun);
