using Gloopa.Engine.Audio;
using Raylib_cs;

namespace Gloopa.Desktop.Sound;

/// <summary>One playing of one clip on the device. Looping voices are restarted by the output when they run out.</summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioOutput _output;
    private ClipSounds? _sounds;
    private int _slot;
    private Raylib_cs.Sound _sound;
    private bool _ownsSound;
    private ClipSounds? _loopSounds;
    private int _loopSlot = -1;
    private float _volume;

    // Until shortly before the sound's own length has played, it is known to be playing: asking the device
    // (which takes the mixer's lock) is left for the last few frames.
    private long _endsAt;
    private long _pausedAt;

    public RaylibVoice(RaylibAudioOutput output)
    {
        _output = output;
        Stopped = true;
    }

    /// <summary>Makes the (new or ended) voice a playing of slot <paramref name="slot"/> of the clip's sounds.</summary>
    public void Set(ClipSounds sounds, int slot, bool loop) => Set(sounds.Get(slot), sounds, slot, false, null, loop);

    /// <summary>A voice that starts inside its clip plays its own copy of the clip's rest; looping goes on with the whole clip.</summary>
    public void SetPartial(Raylib_cs.Sound partial, ClipSounds whole, bool loop) => Set(partial, null, -1, true, whole, loop);

    private void Set(Raylib_cs.Sound sound, ClipSounds? sounds, int slot, bool owns, ClipSounds? loopSounds, bool loop)
    {
        _sound = sound;
        _sounds = sounds;
        _slot = slot;
        _ownsSound = owns;
        _loopSounds = loopSounds;
        _loopSlot = -1;
        Loop = loop;
        Paused = false;
        Stopped = false;
    }

    /// <summary>Bumped at each end, so the engine's handles of an ended playing steer nothing once the object is reused.</summary>
    public int Generation { get; private set; }

    public bool Loop { get; private set; }

    public bool Paused { get; private set; }

    public bool Stopped { get; private set; }

    /// <summary>The sound that plays now (after a partial start, the whole clip once it loops).</summary>
    private Raylib_cs.Sound Current => _loopSlot >= 0 && _loopSounds is not null ? _loopSounds.Get(_loopSlot) : _sound;

    public void Begin(float volume)
    {
        _volume = volume;
        Raylib.SetSoundVolume(_sound, volume);
        Raylib.PlaySound(_sound);
        ExpectEnd(_sound);
    }

    private void ExpectEnd(Raylib_cs.Sound sound)
    {
        var rate = sound.Stream.SampleRate;
        var seconds = rate > 0 ? (double)sound.FrameCount / rate : 0;
        // A margin of a few frames: the device may have started the sound a little late or play it a little fast.
        var ticks = (long)(Math.Max(0, seconds - 0.1) * System.Diagnostics.Stopwatch.Frequency);
        _endsAt = System.Diagnostics.Stopwatch.GetTimestamp() + ticks;
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        if (!Stopped)
        {
            Raylib.SetSoundVolume(Current, volume);
        }
    }

    public void Pause()
    {
        if (!Stopped && !Paused)
        {
            Paused = true;
            _pausedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.PauseSound(Current);
        }
    }

    public void Resume()
    {
        if (!Stopped && Paused)
        {
            Paused = false;
            _endsAt += System.Diagnostics.Stopwatch.GetTimestamp() - _pausedAt;
            Raylib.ResumeSound(Current);
        }
    }

    public void Stop()
    {
        if (Stopped)
        {
            return;
        }
        Raylib.StopSound(Current);
        Finish();
    }

    /// <summary>Called by the output once a frame: restarts a looping voice, ends a finished one. False when it has ended.</summary>
    public bool Update()
    {
        if (Stopped)
        {
            return false;
        }
        if (Paused || System.Diagnostics.Stopwatch.GetTimestamp() < _endsAt || Raylib.IsSoundPlaying(Current))
        {
            return true;
        }
        if (!Loop)
        {
            Finish();
            return false;
        }
        if (_loopSounds is not null && _loopSlot < 0)
        {
            _loopSlot = _loopSounds.Take();
            Raylib.SetSoundVolume(Current, _volume);
        }
        Raylib.PlaySound(Current);
        ExpectEnd(Current);
        return true;
    }

    private void Finish()
    {
        Stopped = true;
        Generation++;
        if (_sounds is not null && _slot >= 0)
        {
            _sounds.Release(_slot);
        }
        if (_loopSounds is not null && _loopSlot >= 0)
        {
            _loopSounds.Release(_loopSlot);
        }
        if (_ownsSound)
        {
            _output.UnloadLater(_sound);
        }
        _sounds = null;
        _loopSounds = null;
    }
}
