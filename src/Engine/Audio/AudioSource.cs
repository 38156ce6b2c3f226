namespace Engine;

/// <summary>A sound source on a scene object; its output goes to a mixer group, or straight out when none is set.</summary>
public class AudioSource : Component
{
    public AudioClip? clip;

    public AudioMixerGroup? outputAudioMixerGroup;
}
