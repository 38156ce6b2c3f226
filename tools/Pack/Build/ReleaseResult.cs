namespace Pack.Build;

/// <summary>Where a built release was laid out, the files its manifest lists and the patches written from earlier releases.</summary>
public sealed record ReleaseResult(string ServerDir, string AppStreamingDir, string AppBuiltinDir, IReadOnlyList<string> ManifestFiles, IReadOnlyList<ResUpdate.PatchEntry> Patches);
