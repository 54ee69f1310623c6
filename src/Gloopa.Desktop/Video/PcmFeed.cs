namespace Gloopa.Desktop.Video;

/// <summary>
/// The sound of a media stream: a thread reads ffmpeg's PCM into a bounded buffer, and the main thread passes
/// it on to the sink up to a little past the picture's play time. Paced by the picture's clock, the sound stays
/// in step with it however fast ffmpeg decodes; the decoder waits while the buffer is full.
/// </summary>
internal sealed class PcmFeed
{
    /// <summary>How far ahead of the picture the sound is queued: enough to cover a few device buffers and a slow frame.</summary>
    public const double LeadSeconds = 0.25;

    private const double BufferSeconds = 4;

    private readonly object _gate = new();
    private readonly short[] _ring;
    private readonly short[] _readBytesAsSamples;
    private readonly byte[] _readBuffer;
    private readonly IPcmStreamSink _sink;
    private int _head;
    private int _count;
    private long _framesWritten;
    private bool _stopped;

    public PcmFeed(IPcmStreamSink sink)
    {
        _sink = sink;
        _ring = new short[(int)(FfmpegArguments.SampleRate * BufferSeconds) * FfmpegArguments.Channels];
        _readBuffer = new byte[16384];
        _readBytesAsSamples = new short[_readBuffer.Length / 2];
    }

    /// <summary>Frames (one sample per channel) handed to the sink so far.</summary>
    public long FramesWritten => _framesWritten;

    /// <summary>Sound thread: reads PCM until the end of the output or cancellation.</summary>
    public void ReadAll(Stream pcm, CancellationToken cancel)
    {
        var carry = -1;
        while (!cancel.IsCancellationRequested)
        {
            int n;
            try
            {
                n = pcm.Read(_readBuffer, 0, _readBuffer.Length);
            }
            catch (IOException)
            {
                break;
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            if (n <= 0)
            {
                break;
            }
            var samples = 0;
            var i = 0;
            if (carry >= 0)
            {
                _readBytesAsSamples[samples++] = (short)(carry | (_readBuffer[0] << 8));
                i = 1;
                carry = -1;
            }
            for (; i + 1 < n; i += 2)
            {
                _readBytesAsSamples[samples++] = (short)(_readBuffer[i] | (_readBuffer[i + 1] << 8));
            }
            if (i < n)
            {
                carry = _readBuffer[i];
            }
            if (!Store(_readBytesAsSamples.AsSpan(0, samples), cancel))
            {
                break;
            }
        }
    }

    /// <summary>Main thread: passes the sound on up to <paramref name="playSeconds"/> plus the lead.</summary>
    public void FeedUntil(double playSeconds)
    {
        var target = (long)((playSeconds + LeadSeconds) * FfmpegArguments.SampleRate);
        // Sound that arrives after its time (the sound process started later than the picture) is dropped,
        // so what is heard is what is seen.
        var late = (long)(playSeconds * FfmpegArguments.SampleRate) - _framesWritten;
        if (late > 0)
        {
            lock (_gate)
            {
                var drop = (int)Math.Min(late * FfmpegArguments.Channels, _count) / FfmpegArguments.Channels * FfmpegArguments.Channels;
                _head = (_head + drop) % _ring.Length;
                _count -= drop;
                _framesWritten += drop / FfmpegArguments.Channels;
                Monitor.PulseAll(_gate);
            }
        }
        Span<short> chunk = stackalloc short[1024];
        while (_framesWritten < target)
        {
            var wantFrames = (int)Math.Min(target - _framesWritten, chunk.Length / FfmpegArguments.Channels);
            int got;
            lock (_gate)
            {
                got = Math.Min(wantFrames * FfmpegArguments.Channels, _count) / FfmpegArguments.Channels * FfmpegArguments.Channels;
                for (var i = 0; i < got; i++)
                {
                    chunk[i] = _ring[(_head + i) % _ring.Length];
                }
                _head = (_head + got) % _ring.Length;
                _count -= got;
                Monitor.PulseAll(_gate);
            }
            if (got == 0)
            {
                return;
            }
            _sink.Write(chunk.Slice(0, got));
            _framesWritten += got / FfmpegArguments.Channels;
        }
    }

    public void Pause() => _sink.Pause();

    public void Resume() => _sink.Resume();

    /// <summary>Ends the sound and lets a waiting reader go.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.PulseAll(_gate);
        }
        _sink.Stop();
    }

    private bool Store(ReadOnlySpan<short> samples, CancellationToken cancel)
    {
        var offset = 0;
        lock (_gate)
        {
            while (offset < samples.Length)
            {
                while (_count == _ring.Length)
                {
                    if (cancel.IsCancellationRequested || _stopped)
                    {
                        return false;
                    }
                    // Woken when the main thread takes samples or the feed stops; the timeout rechecks cancellation.
                    Monitor.Wait(_gate, 100);
                }
                var room = Math.Min(_ring.Length - _count, samples.Length - offset);
                for (var i = 0; i < room; i++)
                {
                    _ring[(_head + _count + i) % _ring.Length] = samples[offset + i];
                }
                _count += room;
                offset += room;
            }
        }
        return true;
    }
}
