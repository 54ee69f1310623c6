namespace Gloopa.Engine.Audio;

/// <summary>An extra voice started by a one-shot play: its clip, its own volume factor and its position.</summary>
internal sealed class OneShotVoice
{
    public OneShotVoice(IAudioVoice voice, AudioClip clip, float volumeScale)
    {
        Voice = voice;
        Clip = clip;
        VolumeScale = volumeScale;
    }

    public IAudioVoice Voice { get; }

    public AudioClip Clip { get; }

    public float VolumeScale { get; }

    public double Position { get; set; }
}
