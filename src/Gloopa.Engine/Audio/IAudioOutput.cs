namespace Gloopa.Engine.Audio;

/// <summary>
/// The sound device. The engine decides what plays and keeps the play positions on its clock; the output
/// only makes the sound. A voice is one playing of one clip.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when there is no device; everything then plays silently, positions still move.</summary>
    bool IsAvailable { get; }

    IAudioVoice Start(AudioClip clip, float volume, bool loop, double startSeconds);
}

public interface IAudioVoice
{
    void SetVolume(float volume);

    void Pause();

    void Resume();

    void Stop();
}
