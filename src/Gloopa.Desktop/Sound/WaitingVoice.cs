using System.Diagnostics;
using Gloopa.Engine.Audio;

namespace Gloopa.Desktop.Sound;

/// <summary>
/// A voice asked for while the sound device is still opening. It keeps its play position on the wall clock
/// (held while paused), so once the device is open it starts where it would be by then: the music goes on
/// from there, a one-shot that has run out meanwhile is dropped. Later calls go to the voice that plays.
/// </summary>
internal sealed class WaitingVoice : IAudioVoice
{
    private readonly double _startSeconds;
    private long _playingSince;
    private double _playedSeconds;
    private AudioVoiceHandle _playing;

    public WaitingVoice(AudioClip clip, float volume, bool loop, double startSeconds)
    {
        Clip = clip;
        Volume = volume;
        Loop = loop;
        _startSeconds = startSeconds;
        _playingSince = Stopwatch.GetTimestamp();
    }

    public AudioClip Clip { get; }

    public float Volume { get; private set; }

    public bool Loop { get; }

    public bool Paused { get; private set; }

    public bool Stopped { get; private set; }

    /// <summary>Where in the clip the voice is now, had it been playing since it was asked for; wrapped for a loop.</summary>
    public double Position
    {
        get
        {
            var played = _playedSeconds + (Paused ? 0 : Stopwatch.GetElapsedTime(_playingSince).TotalSeconds);
            var at = _startSeconds + played;
            var length = Clip.SampleRate > 0 ? (double)Clip.Frames / Clip.SampleRate : 0;
            return Loop && length > 0 ? at % length : at;
        }
    }

    /// <summary>Whether a one-shot has run past its end before the device opened.</summary>
    public bool RanOut => !Loop && Position * Clip.SampleRate >= Clip.Frames;

    /// <summary>Hands the voice over to the one that plays on the opened device (or a silent one).</summary>
    public void Become(AudioVoiceHandle playing)
    {
        _playing = playing;
        if (Paused)
        {
            playing.Pause();
        }
    }

    public void SetVolume(float volume)
    {
        Volume = volume;
        _playing.SetVolume(volume);
    }

    public void Pause()
    {
        if (Stopped || Paused)
        {
            return;
        }
        _playedSeconds += Stopwatch.GetElapsedTime(_playingSince).TotalSeconds;
        Paused = true;
        _playing.Pause();
    }

    public void Resume()
    {
        if (Stopped || !Paused)
        {
            return;
        }
        _playingSince = Stopwatch.GetTimestamp();
        Paused = false;
        _playing.Resume();
    }

    public void Stop()
    {
        Stopped = true;
        _playing.Stop();
    }
}
