using Gloopa.Engine.Audio;
using Raylib_cs;

namespace Gloopa.Desktop.Sound;

/// <summary>One playing of one clip on the device. Looping voices are restarted by the output when they run out.</summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly RaylibAudioOutput _output;
    private readonly ClipSounds? _sounds;
    private readonly int _slot;
    private readonly Raylib_cs.Sound _sound;
    private readonly bool _ownsSound;
    private readonly ClipSounds? _loopSounds;
    private int _loopSlot = -1;
    private float _volume;

    public RaylibVoice(RaylibAudioOutput output, ClipSounds sounds, int slot, bool loop)
    {
        _output = output;
        _sounds = sounds;
        _slot = slot;
        _sound = sounds.Get(slot);
        Loop = loop;
    }

    /// <summary>A voice that starts inside its clip plays its own copy of the clip's rest; looping goes on with the whole clip.</summary>
    public RaylibVoice(RaylibAudioOutput output, Raylib_cs.Sound partial, ClipSounds whole, bool loop)
    {
        _output = output;
        _sound = partial;
        _ownsSound = true;
        _slot = -1;
        _loopSounds = whole;
        Loop = loop;
    }

    public bool Loop { get; }

    public bool Paused { get; private set; }

    public bool Stopped { get; private set; }

    /// <summary>The sound that plays now (after a partial start, the whole clip once it loops).</summary>
    private Raylib_cs.Sound Current => _loopSlot >= 0 && _loopSounds is not null ? _loopSounds.Get(_loopSlot) : _sound;

    public void Begin(float volume)
    {
        _volume = volume;
        Raylib.SetSoundVolume(_sound, volume);
        Raylib.PlaySound(_sound);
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
            Raylib.PauseSound(Current);
        }
    }

    public void Resume()
    {
        if (!Stopped && Paused)
        {
            Paused = false;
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
        if (Paused || Raylib.IsSoundPlaying(Current))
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
        return true;
    }

    private void Finish()
    {
        Stopped = true;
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
    }
}
