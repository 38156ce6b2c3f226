namespace Engine;

/// <summary>Turns stored bytes into an asset of a given kind; bad bytes are an <see cref="InvalidDataException"/>.</summary>
public static class AssetDecoder
{
    /// <summary>The engine type an entry decodes to, or null for a data asset whose type is unknown here.</summary>
    public static Type? TypeOf(AssetKind kind, string? typeName) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Material => typeof(Material),
        AssetKind.AudioMixer => typeof(AudioMixer),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Template => typeof(SceneObjectTemplate),
        AssetKind.Data => typeName is null ? null : DataAssetStore.ResolveType(typeName),
        _ => null,
    };

    /// <summary>Decodes one asset; a sprite takes its texture from <paramref name="texture"/>.</summary>
    public static Asset Decode(AssetKind kind, string name, byte[] bytes, string? typeName, Func<Texture2D> texture) => kind switch
    {
        AssetKind.Text => new TextAsset(name, bytes),
        AssetKind.Texture => Texture2D.Decode(name, bytes),
        AssetKind.Sprite => Sprite.Whole(texture()),
        AssetKind.Material => Material.Parse(name, bytes),
        AssetKind.AudioMixer => AudioMixer.Parse(name, bytes),
        AssetKind.AudioClip => AudioClip.ParseWav(name, bytes),
        AssetKind.Template => SceneObjectTemplate.Parse(name, bytes),
        AssetKind.Data => DecodeData(name, bytes, typeName),
        _ => throw new InvalidDataException($"asset {name}: unknown kind {kind}"),
    };

    public static Asset DecodeData(string name, ReadOnlySpan<byte> json, string? typeName) => DataAssetStore.Read(
        TypeOf(AssetKind.Data, typeName) ?? throw new InvalidDataException($"data asset {name}: type {typeName} is not loaded"),
        name,
        json);
}
