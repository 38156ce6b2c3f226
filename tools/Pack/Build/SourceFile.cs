using Engine;

namespace Pack.Build;

/// <summary>One resource source file, as the rules assign it to a bundle.</summary>
public sealed record SourceFile(string Bundle, string Dir, string FullPath, string ResourceName, string Extension, AssetKind Kind);
