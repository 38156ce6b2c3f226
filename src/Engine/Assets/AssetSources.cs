namespace Engine;

/// <summary>
/// Source files of assets: the resource name is the file name without directory and last
/// extension, and the last extension decides the kind.
/// </summary>
public static class AssetSources
{
    private static readonly Dictionary<string, AssetKind> KindByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = AssetKind.Text,
        [".bytes"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".mat"] = AssetKind.Material,
        [".mixer"] = AssetKind.AudioMixer,
        [".wav"] = AssetKind.AudioClip,
        [".prefab"] = AssetKind.Template,
    };

    public static IEnumerable<string> KnownExtensions => KindByExtension.Keys;

    /// <summary>"Assembly-Vantix.dll.bytes" gives "Assembly-Vantix.dll".</summary>
    public static string ResourceName(string path) => Path.GetFileNameWithoutExtension(path);

    public static AssetKind? KindOf(string path) =>
        KindByExtension.TryGetValue(Path.GetExtension(path), out var kind) ? kind : null;

    /// <summary>The assets one source file yields: a picture is both a texture and a sprite.</summary>
    public static AssetKind[] StoredKinds(AssetKind kind) =>
        kind == AssetKind.Texture ? [AssetKind.Texture, AssetKind.Sprite] : [kind];

    /// <summary>
    /// Loads the asset of type <paramref name="type"/> a source file yields, or null when the file's
    /// kind gives no such type. Unreadable or malformed files raise their error.
    /// </summary>
    public static Asset? Load(string path, Type type)
    {
        if (KindOf(path) is not { } sourceKind)
        {
            return null;
        }

        foreach (var kind in StoredKinds(sourceKind))
        {
            if (type.IsAssignableFrom(AssetDecoder.TypeOf(kind, null)))
            {
                var name = ResourceName(path);
                var bytes = File.ReadAllBytes(path);
                return AssetDecoder.Decode(kind, name, bytes, null, () => Texture2D.Decode(name, bytes));
            }
        }

        return null;
    }
}
