using Gloopa.Engine.Audio;
using Raylib_cs;

namespace Gloopa.Desktop.Sound;

/// <summary>
/// The engine's sound output on Raylib's audio device. With no device it stays silent: voices are handed
/// out and do nothing, so play positions still run in the engine. Call <see cref="Update"/> once a frame.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibVoice> _voices = new();
    private readonly List<PcmStreamVoice> _streams = new();
    private readonly List<PcmStreamVoice> _closing = new();
    private readonly List<Raylib_cs.Sound> _toUnload = new();
    private bool _open;

    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        _open = true;
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            StatusLine = "audio: no sound device, playing silently";
        }
    }

    /// <summary>
    /// Opens the device on a worker: it takes tens of milliseconds and has nothing to do with the window, so it
    /// happens while the window opens instead of before the first frame.
    /// </summary>
    public static Task<RaylibAudioOutput> OpenAsync()
    {
        // Raylib's start-up chatter about the device is of no use to a player; warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Task.Run(() => new RaylibAudioOutput());
    }

    public bool IsAvailable { get; }

    /// <summary>A line for the log about the device, once the log exists (the engine is made after the output).</summary>
    public string? StatusLine { get; }

    /// <summary>Voices playing now (for tests and the frame statistics).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Loudness of everything, 0 to 1: the music volume of the device, set by the volume keys.</summary>
    public void SetMasterVolume(float volume)
    {
        if (IsAvailable)
        {
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    public IAudioVoice Start(AudioClip clip, float volume, bool loop, double startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || clip.Frames == 0)
        {
            return SilentVoice.Instance;
        }
        if (!_clips.TryGetValue(clip, out var sounds))
        {
            sounds = new ClipSounds(clip);
            _clips.Add(clip, sounds);
        }
        var startFrame = (int)Math.Clamp(startSeconds * clip.SampleRate, 0, clip.Frames - 1);
        RaylibVoice voice;
        // Sounds cannot be started part-way in; a start more than a few milliseconds in gets its own copy.
        if (startFrame > clip.SampleRate / 100)
        {
            voice = new RaylibVoice(this, ClipSounds.LoadFrom(clip, startFrame), sounds, loop);
        }
        else
        {
            voice = new RaylibVoice(this, sounds, sounds.Take(), loop);
        }
        voice.Begin(Math.Clamp(volume, 0f, 1f));
        _voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// A voice fed with 16-bit PCM as it is decoded (the sound of a streamed video). Samples may be written from
    /// any thread; the device is fed on the main thread by <see cref="Update"/>.
    /// </summary>
    public PcmStreamVoice OpenStream(int sampleRate, int channels)
    {
        var voice = new PcmStreamVoice(sampleRate, channels, IsAvailable);
        _streams.Add(voice);
        return voice;
    }

    /// <summary>Restarts looping voices that ran out, forgets finished ones, feeds the streams.</summary>
    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (!_voices[i].Update())
            {
                _voices.RemoveAt(i);
            }
        }
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            if (!_streams[i].Pump())
            {
                // Its thread may still be freeing the device's stream; the device is not closed before it is done.
                _closing.Add(_streams[i]);
                _streams.RemoveAt(i);
            }
        }
        for (var i = _closing.Count - 1; i >= 0; i--)
        {
            if (_closing[i].IsFreed)
            {
                _closing.RemoveAt(i);
            }
        }
        for (var i = 0; i < _toUnload.Count; i++)
        {
            Raylib.UnloadSound(_toUnload[i]);
        }
        _toUnload.Clear();
    }

    internal void UnloadLater(Raylib_cs.Sound sound) => _toUnload.Add(sound);

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].Stop();
        }
        _voices.Clear();
        for (var i = 0; i < _streams.Count; i++)
        {
            _streams[i].Close();
        }
        for (var i = 0; i < _streams.Count; i++)
        {
            _streams[i].WaitClosed();
        }
        for (var i = 0; i < _closing.Count; i++)
        {
            _closing[i].WaitClosed();
        }
        _streams.Clear();
        Update();
        foreach (var sounds in _clips.Values)
        {
            sounds.Dispose();
        }
        _clips.Clear();
        if (IsAvailable)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void SetVolume(float volume) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
    }
}
