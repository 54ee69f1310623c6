using Gloopa.Engine.Core;

namespace Gloopa.Engine.Audio;

/// <summary>
/// Plays a clip (and one-shot clips that overlap it). Positions run on real time, so sound goes on while
/// the game is frozen. TODO(audio helper): voices, positions, end of clip.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Play position of the clip in seconds.</summary>
    public float Time { get; set; }

    public void Play() => Runtime.Audio.Play(this);

    public void Pause() => Runtime.Audio.Pause(this);

    public void UnPause() => Runtime.Audio.UnPause(this);

    public void Stop() => Runtime.Audio.Stop(this);

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => Runtime.Audio.PlayOneShot(this, clip, volumeScale);

    protected internal override void OnEnabled()
    {
        Runtime.Audio.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Runtime.Audio.Remove(this);
}
