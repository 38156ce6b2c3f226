namespace Pack.Build;

/// <summary>Where a built release was laid out, and the files its manifest lists.</summary>
public sealed record ReleaseResult(string ServerDir, string AppStreamingDir, string AppBuiltinDir, IReadOnlyList<string> ManifestFiles);
