using Gloopa.Engine.Core;

namespace Gloopa.Engine.Audio;

/// <summary>
/// Plays a clip (and one-shot clips that overlap it). Positions run on real time, so sound goes on while
/// the game is frozen. Only an enabled source on an active object plays; switching it off stops everything.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private AudioClip? _clip;

    // Playback state, kept here and driven by the audio system.
    internal bool Registered;
    internal AudioVoiceHandle Voice;
    internal bool Paused;
    internal double Position;
    internal List<OneShotVoice>? OneShots;

    /// <summary>The main clip. Setting another clip stops the source and puts its time back to 0.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            if (Registered)
            {
                Runtime.Audio.StopMain(this);
            }
            _clip = value;
            Position = 0;
        }
    }

    /// <summary>Volume in [0, 1]; a change reaches the playing voice and the one-shots at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (Registered)
            {
                Runtime.Audio.ApplyVolume(this);
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip whenever the component is enabled (also when its object is switched on again).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip plays: false when paused, stopped or ended. One-shots do not count.</summary>
    public bool IsPlaying => !Voice.IsNone && !Paused;

    /// <summary>True once the main clip has played to its end (never for a looping one), until it is played, stopped or replaced.</summary>
    public bool HasEnded => Voice.IsNone && _clip is { } clip && Position >= clip.Length;

    /// <summary>
    /// Play position of the main clip in seconds. It stays at the clip's length after a non-looping end and
    /// goes back to 0 on <see cref="Stop"/>. Setting it moves a playing clip there.
    /// </summary>
    public float Time
    {
        get => (float)Position;
        set => Runtime.Audio.Seek(this, value);
    }

    /// <summary>
    /// Plays the clip: resumes a paused one, restarts a playing or ended one from the beginning, starts a stopped
    /// one at <see cref="Time"/> (0 after <see cref="Stop"/>).
    /// </summary>
    public void Play() => Runtime.Audio.Play(this);

    public void Pause() => Runtime.Audio.Pause(this);

    public void UnPause() => Runtime.Audio.UnPause(this);

    /// <summary>Stops the clip and the one-shots; the position goes back to 0.</summary>
    public void Stop() => Runtime.Audio.Stop(this);

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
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

    protected internal override void OnCopied(Component source)
    {
        // A copy starts silent; playback state is not part of a template.
        Registered = false;
        Voice = default;
        Paused = false;
        Position = 0;
        OneShots = null;
    }
}
