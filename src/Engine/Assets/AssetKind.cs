namespace Engine;

/// <summary>How an asset is stored and decoded; the source file's extension decides it.</summary>
public enum AssetKind
{
    Text,
    Texture,
    Sprite,
    Material,
    AudioMixer,
    AudioClip,
    Data,
    Template,
}
