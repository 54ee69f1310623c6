using Gloopa.Desktop.Video;
using Gloopa.Engine.Audio;
using Raylib_cs;

namespace Gloopa.Desktop.Sound;

/// <summary>
/// Sound that arrives as it is decoded: interleaved 16-bit PCM written by a decoder (from any thread), played
/// through a Raylib audio stream. A thread of the voice owns that stream: it makes it, refills its buffers,
/// pauses, resumes and frees it. Every one of those calls waits for the device's lock, which the mixing thread
/// holds while it mixes (for whole frames at a time on a device that takes sound faster than it plays), so the
/// main thread makes none of them and only hands samples over. When the decoder falls behind, silence fills
/// the gap; when it runs ahead by more than <see cref="MaxQueuedSeconds"/>, the oldest samples are dropped.
/// </summary>
public sealed unsafe class PcmStreamVoice : IAudioVoice, IPcmStreamSink
{
    public const double MaxQueuedSeconds = 2.0;

    /// <summary>Frames handed to the device per refill: about 46 ms at 44.1 kHz, a few frames of the game.</summary>
    private const int ChunkFrames = 2048;

    /// <summary>How often the voice's thread looks for a played buffer; well inside one buffer's time.</summary>
    private const int PumpMilliseconds = 5;

    private readonly object _gate = new();
    private readonly short[] _ring;
    private readonly short[] _chunk;
    /// <summary>Set once the voice's thread has freed the device's stream; null without a device (no thread).</summary>
    private readonly ManualResetEventSlim? _freed;
    private readonly AutoResetEvent _wake = new(false);
    private int _head;
    private int _count;
    private volatile bool _closed;
    private volatile bool _paused;
    private volatile float _volume = 1f;

    internal PcmStreamVoice(int sampleRate, int channels, bool device)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "a stream has 1 or 2 channels and a positive rate");
        }
        SampleRate = sampleRate;
        Channels = channels;
        _ring = new short[(int)(sampleRate * MaxQueuedSeconds) * channels];
        _chunk = new short[ChunkFrames * channels];
        if (device)
        {
            _freed = new ManualResetEventSlim();
            DetachedThread.Start(PumpLoop, "stream voice");
        }
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples (all channels) waiting to be played.</summary>
    public int Queued
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>Adds decoded samples; safe from any thread. Returns false once the voice is closed.</summary>
    public bool Write(ReadOnlySpan<short> samples)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }
            for (var i = 0; i < samples.Length; i++)
            {
                if (_count == _ring.Length)
                {
                    _head = (_head + 1) % _ring.Length;
                    _count--;
                }
                _ring[(_head + _count) % _ring.Length] = samples[i];
                _count++;
            }
            return true;
        }
    }

    public void SetVolume(float volume) => _volume = Math.Clamp(volume, 0f, 1f);

    public void Pause()
    {
        _paused = true;
        _wake.Set();
    }

    public void Resume()
    {
        _paused = false;
        _wake.Set();
    }

    public void Stop() => Close();

    /// <summary>Ends the voice; its thread frees the device's stream. Does not wait for it.</summary>
    internal void Close()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }
            _closed = true;
            _count = 0;
        }
        _wake.Set();
    }

    /// <summary>Waits (briefly) until the voice's thread has freed its stream; before the device itself is closed.</summary>
    internal void WaitClosed() => _freed?.Wait(2000);

    /// <summary>True once the voice's thread has freed the device's stream (or there was none).</summary>
    internal bool IsFreed => _freed is null || _freed.IsSet;

    /// <summary>Main thread, once a frame: false once closed (the voice's thread does the refilling).</summary>
    internal bool Pump() => !_closed;

    private void PumpLoop()
    {
        try
        {
            FeedDevice();
        }
        finally
        {
            _freed!.Set();
        }
    }

    private void FeedDevice()
    {
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var stream = Raylib.LoadAudioStream((uint)SampleRate, 16, (uint)Channels);
        var started = false;
        var devicePaused = false;
        var volume = -1f;
        while (!_closed)
        {
            if (_volume != volume)
            {
                volume = _volume;
                Raylib.SetAudioStreamVolume(stream, volume);
            }
            if (_paused)
            {
                if (started && !devicePaused)
                {
                    Raylib.PauseAudioStream(stream);
                    devicePaused = true;
                }
            }
            else if (!started)
            {
                // Started with the first sound, so no silence made before it delays it.
                if (Queued > 0)
                {
                    Fill(stream);
                    Fill(stream);
                    Raylib.PlayAudioStream(stream);
                    started = true;
                }
            }
            else
            {
                if (devicePaused)
                {
                    Raylib.ResumeAudioStream(stream);
                    devicePaused = false;
                }
                // Two buffers: two refills at most, even from a device that takes sound faster than it plays.
                for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
                {
                    Fill(stream);
                }
            }
            _wake.WaitOne(PumpMilliseconds);
        }
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }

    private void Fill(AudioStream stream)
    {
        lock (_gate)
        {
            var take = Math.Min(_count, _chunk.Length);
            for (var i = 0; i < take; i++)
            {
                _chunk[i] = _ring[(_head + i) % _ring.Length];
            }
            Array.Clear(_chunk, take, _chunk.Length - take);
            _head = (_head + take) % _ring.Length;
            _count -= take;
        }
        fixed (short* p = _chunk)
        {
            Raylib.UpdateAudioStream(stream, p, ChunkFrames);
        }
    }
}
