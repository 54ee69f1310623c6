using Gloopa.Desktop.Video;
using Gloopa.Engine.Audio;
using Raylib_cs;

namespace Gloopa.Desktop.Sound;

/// <summary>
/// Sound that arrives as it is decoded: interleaved 16-bit PCM written by a decoder (from any thread), played
/// through a Raylib audio stream that the main thread refills. When the decoder falls behind, silence fills
/// the gap; when it runs ahead by more than <see cref="MaxQueuedSeconds"/>, the oldest samples are dropped.
/// </summary>
public sealed unsafe class PcmStreamVoice : IAudioVoice, IPcmStreamSink
{
    public const double MaxQueuedSeconds = 2.0;

    /// <summary>Frames handed to the device per refill: about 46 ms at 44.1 kHz, a few frames of the game.</summary>
    private const int ChunkFrames = 2048;

    private readonly object _gate = new();
    private readonly short[] _ring;
    private readonly short[] _chunk;
    private readonly bool _device;
    private AudioStream _stream;
    private int _head;
    private int _count;
    private bool _closed;
    private bool _paused;
    private bool _started;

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
        _device = device;
        if (_device)
        {
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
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

    public void SetVolume(float volume)
    {
        if (_device && !_closed)
        {
            Raylib.SetAudioStreamVolume(_stream, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Pause()
    {
        _paused = true;
        if (_device && !_closed && _started)
        {
            Raylib.PauseAudioStream(_stream);
        }
    }

    public void Resume()
    {
        _paused = false;
        if (_device && !_closed && _started)
        {
            Raylib.ResumeAudioStream(_stream);
        }
    }

    public void Stop() => Close();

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
        if (_device)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
    }

    /// <summary>Main thread, once a frame: refills the device buffers that have been played. False once closed.</summary>
    internal bool Pump()
    {
        if (_closed)
        {
            return false;
        }
        if (!_device || _paused)
        {
            return true;
        }
        if (!_started)
        {
            Fill();
            Fill();
            Raylib.PlayAudioStream(_stream);
            _started = true;
            return true;
        }
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            Fill();
        }
        return true;
    }

    private void Fill()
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
            Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
        }
    }
}
