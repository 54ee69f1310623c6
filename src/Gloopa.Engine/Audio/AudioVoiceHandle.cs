namespace Gloopa.Engine.Audio;

/// <summary>
/// The handle of one start of a voice on the output. Outputs recycle their voice objects once a voice has
/// ended; the handle remembers which start it belongs to, so one kept past its voice's end steers nothing and
/// can never stop or change a later voice that reuses the object. The default handle is no voice.
/// </summary>
public readonly struct AudioVoiceHandle : IEquatable<AudioVoiceHandle>
{
    private readonly IAudioVoice? _voice;
    private readonly int _generation;

    public AudioVoiceHandle(IAudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        _voice = voice;
        _generation = voice.Generation;
    }

    /// <summary>True for the default handle: no voice was started.</summary>
    public bool IsNone => _voice is null;

    /// <summary>Whether the handle still belongs to the voice object's current start.</summary>
    public bool IsCurrent => _voice is not null && _voice.Generation == _generation;

    public void SetVolume(float volume)
    {
        if (IsCurrent)
        {
            _voice!.SetVolume(volume);
        }
    }

    public void Pause()
    {
        if (IsCurrent)
        {
            _voice!.Pause();
        }
    }

    public void Resume()
    {
        if (IsCurrent)
        {
            _voice!.Resume();
        }
    }

    /// <summary>Ends the voice if this start of it still plays; harmless after its end or on a recycled object.</summary>
    public void Stop()
    {
        if (IsCurrent)
        {
            _voice!.Stop();
        }
    }

    public bool Equals(AudioVoiceHandle other) => ReferenceEquals(_voice, other._voice) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is AudioVoiceHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_voice, _generation);

    public static bool operator ==(AudioVoiceHandle left, AudioVoiceHandle right) => left.Equals(right);

    public static bool operator !=(AudioVoiceHandle left, AudioVoiceHandle right) => !left.Equals(right);
}
