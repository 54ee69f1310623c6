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
    private readonly Stack<RaylibVoice> _spareVoices = new();
    private readonly List<PcmStreamVoice> _streams = new();
    private readonly List<PcmStreamVoice> _closing = new();
    private readonly List<Raylib_cs.Sound> _toUnload = new();
    private readonly List<WaitingVoice> _waiting = new();
    private bool _open;
    private Task<Opened>? _opening;
    private bool _deferred;
    private float? _masterVolume;

    /// <summary>Opens the device at once (tests; a program that can wait for it).</summary>
    public RaylibAudioOutput()
    {
        Raylib.InitAudioDevice();
        _open = true;
        IsAvailable = Raylib.IsAudioDeviceReady();
        StatusLine = IsAvailable ? null : NoDevice;
    }

    private RaylibAudioOutput(bool deferred)
    {
        _deferred = deferred;
    }

    private const string NoDevice = "audio: no sound device, playing silently";

    /// <summary>
    /// An output whose device opens later, on a worker (<see cref="BeginOpen"/>), so that the first frame never
    /// waits for it. Voices asked for before it is open wait (<see cref="WaitingVoice"/>) and start with their
    /// position at the time it opens; <see cref="Update"/> finishes the opening on the main thread.
    /// </summary>
    public static RaylibAudioOutput Deferred() => new(deferred: true);

    /// <summary>Starts opening a deferred device on a worker; does nothing when it is open or opening.</summary>
    public void BeginOpen()
    {
        if (!_deferred || _opening is not null || _open)
        {
            return;
        }
        // Raylib's start-up chatter about the device is of no use to a player; warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The clips already waiting (the menu music) are made into device sounds on the worker too: converting
        // a long clip takes longer than a frame.
        var clips = new List<AudioClip>();
        foreach (var voice in _waiting)
        {
            if (!voice.Stopped && voice.Clip.Frames > 0 && !clips.Contains(voice.Clip))
            {
                clips.Add(voice.Clip);
            }
        }
        _opening = Task.Run(() => Open(clips));
    }

    private static Opened Open(List<AudioClip> clips)
    {
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        var sounds = new List<(AudioClip, ClipSounds)>();
        if (ready)
        {
            foreach (var clip in clips)
            {
                sounds.Add((clip, new ClipSounds(clip)));
            }
        }
        return new Opened(ready, sounds);
    }

    private sealed record Opened(bool Ready, List<(AudioClip Clip, ClipSounds Sounds)> Sounds);

    /// <summary>Whether the device is still being opened (voices asked for now wait).</summary>
    public bool Opening => _deferred && !_open;

    public bool IsAvailable { get; private set; }

    /// <summary>A line for the log about the device, once the log exists (the engine is made after the output).</summary>
    public string? StatusLine { get; private set; }

    /// <summary>Called once on the main thread with the line about the device when a deferred one has opened.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Voices asked for while the device opens, not yet started.</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>Voices playing now (for tests and the frame statistics).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Loudness of everything, 0 to 1: the music volume of the device, set by the volume keys.</summary>
    public void SetMasterVolume(float volume)
    {
        _masterVolume = volume;
        if (IsAvailable)
        {
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    public AudioVoiceHandle Start(AudioClip clip, float volume, bool loop, double startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Opening && clip.Frames > 0)
        {
            var waiting = new WaitingVoice(clip, volume, loop, startSeconds);
            _waiting.Add(waiting);
            return new AudioVoiceHandle(waiting);
        }
        return StartNow(clip, volume, loop, startSeconds);
    }

    private AudioVoiceHandle StartNow(AudioClip clip, float volume, bool loop, double startSeconds)
    {
        if (!IsAvailable || clip.Frames == 0)
        {
            return new AudioVoiceHandle(SilentVoice.Instance);
        }
        if (!_clips.TryGetValue(clip, out var sounds))
        {
            sounds = new ClipSounds(clip);
            _clips.Add(clip, sounds);
        }
        var startFrame = (int)Math.Clamp(startSeconds * clip.SampleRate, 0, clip.Frames - 1);
        // Ended voices are reused: a one-shot on every jump makes no garbage.
        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new RaylibVoice(this);
        // Sounds cannot be started part-way in; a start more than a few milliseconds in gets its own copy.
        if (startFrame > clip.SampleRate / 100)
        {
            voice.SetPartial(ClipSounds.LoadFrom(clip, startFrame), sounds, loop);
        }
        else
        {
            voice.Set(sounds, sounds.Take(), loop);
        }
        voice.Begin(Math.Clamp(volume, 0f, 1f));
        _voices.Add(voice);
        return new AudioVoiceHandle(voice);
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
        if (_opening is { IsCompleted: true })
        {
            FinishOpening();
        }
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (!voice.Update())
            {
                _voices.RemoveAt(i);
                _spareVoices.Push(voice);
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

    private void FinishOpening()
    {
        var opening = _opening!;
        _opening = null;
        _open = true;
        _deferred = false;
        Opened? opened = null;
        try
        {
            opened = opening.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or OutOfMemoryException)
        {
            Log?.Invoke($"audio: the sound device could not be opened ({e.Message}); playing silently");
        }
        IsAvailable = opened?.Ready == true;
        if (opened is not null)
        {
            foreach (var (clip, sounds) in opened.Sounds)
            {
                _clips[clip] = sounds;
            }
        }
        if (IsAvailable && _masterVolume is { } volume)
        {
            SetMasterVolume(volume);
        }
        StatusLine = IsAvailable ? "audio: sound device open" : NoDevice;
        Log?.Invoke(StatusLine);
        foreach (var voice in _waiting)
        {
            if (voice.Stopped)
            {
                continue;
            }
            // A one-shot that has run out meanwhile is not heard late; the engine stops it as after any end.
            voice.Become(voice.RanOut ? new AudioVoiceHandle(SilentVoice.Instance) : StartNow(voice.Clip, voice.Volume, voice.Loop, voice.Position));
        }
        _waiting.Clear();
    }

    internal void UnloadLater(Raylib_cs.Sound sound) => _toUnload.Add(sound);

    public void Dispose()
    {
        _waiting.Clear();
        _deferred = false;
        if (_opening is { } opening)
        {
            // The device cannot be closed while the worker is still opening it; one that hangs is left to the process's end.
            if (!((IAsyncResult)opening).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(2)))
            {
                return;
            }
            FinishOpening();
        }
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
