namespace Gloopa.Engine.Audio;

/// <summary>
/// The sound device. The engine decides what plays and keeps the play positions on its clock; the output
/// only makes the sound. A voice is one playing of one clip. All members are called on the main thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when there is no device; everything then plays silently, positions still move.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Starts playing <paramref name="clip"/> at <paramref name="startSeconds"/> (within its length) with a volume
    /// in [0, 1]. A looping voice wraps to the start by itself; a non-looping one falls silent at the end. The
    /// engine calls <see cref="IAudioVoice.Stop"/> on every voice it no longer wants, also after a natural end.
    /// Must not throw for a playable clip; a device failure should give a silent voice. An output may reuse the
    /// object of an ended voice for a later start, bumping its <see cref="IAudioVoice.Generation"/>.
    /// </summary>
    AudioVoiceHandle Start(AudioClip clip, float volume, bool loop, double startSeconds);
}

/// <summary>One playing of a clip on the output. Calls after <see cref="Stop"/> must be harmless.</summary>
public interface IAudioVoice
{
    /// <summary>Changes whenever the object is reused for another start; handles of an earlier start then steer nothing.</summary>
    int Generation => 0;

    /// <summary>Volume in [0, 1], applied from now on.</summary>
    void SetVolume(float volume);

    /// <summary>Holds the voice where it is; <see cref="Resume"/> goes on from there.</summary>
    void Pause();

    void Resume();

    /// <summary>Ends the voice for good and frees what it holds; may be called more than once.</summary>
    void Stop();
}
