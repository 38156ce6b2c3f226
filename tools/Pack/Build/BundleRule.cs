namespace Pack.Build;

/// <summary>One bundle of a rules file: its bare bundle path, its source directories and the bundles it depends on.</summary>
public sealed record BundleRule(string Bundle, IReadOnlyList<string> Dirs, IReadOnlyList<string> Dependencies);
