namespace Gloopa.Engine.Audio;

/// <summary>
/// An extra voice started by a one-shot play: its clip, its own volume factor and its position. The audio system
/// keeps ended ones and fills them again for the next one-shot, so an effect played on every jump makes no garbage.
/// </summary>
internal sealed class OneShotVoice
{
    public AudioVoiceHandle Voice { get; private set; }

    public AudioClip Clip { get; private set; } = null!;

    public float VolumeScale { get; private set; }

    public double Position { get; set; }

    public void Set(AudioVoiceHandle voice, AudioClip clip, float volumeScale)
    {
        Voice = voice;
        Clip = clip;
        VolumeScale = volumeScale;
        Position = 0;
    }

    /// <summary>Lets go of the voice and clip so a kept shot holds nothing alive.</summary>
    public void Clear() => Set(default, null!, 0f);
}
