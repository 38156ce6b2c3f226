namespace Engine;

/// <summary>One group of an audio mixer; sound sources send their output to a group.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    private readonly List<AudioMixerGroup> _children = [];

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Name = name;
        Mixer = mixer;
        Parent = parent;
        Path = parent is null ? name : parent.Path + "/" + name;
        parent?._children.Add(this);
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>Names from the root group down to this one, joined by "/", e.g. "Master/Music".</summary>
    public string Path { get; }

    /// <summary>Gain of the group in decibels.</summary>
    public float Volume { get; set; }

    internal void Destroy() => MarkDestroyed();
}
