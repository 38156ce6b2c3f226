namespace Engine;

/// <summary>
/// One asset listed in a bundle's index: its resource name, its kind, the ZIP entry holding its
/// bytes and, for data assets, the recorded type name.
/// </summary>
public sealed record AssetBundleEntry(string Name, AssetKind Kind, string Entry, string? TypeName = null);
