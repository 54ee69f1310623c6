using System.Runtime.InteropServices;

namespace Gloopa.Desktop.Video;

/// <summary>
/// The sound of a media stream: the decoding thread stores ffmpeg's PCM in a bounded buffer, and the main thread
/// passes it on to the sink up to a little past the picture's play time. Paced by the picture's clock, the sound
/// stays in step with it however fast ffmpeg decodes; the decoder waits while the buffer is full. Until the main
/// thread has a sink for it the sound is kept; once it knows there is none, the sound is dropped as it comes.
/// </summary>
internal sealed class PcmFeed
{
    /// <summary>How far ahead of the picture the sound is queued: enough to cover a few device buffers and a slow frame.</summary>
    public const double LeadSeconds = 0.25;

    private const double BufferSeconds = 4;

    private readonly object _gate = new();
    private readonly short[] _ring;
    private IPcmStreamSink? _sink;
    private bool _discard;
    private int _head;
    private int _count;
    private long _framesWritten;
    private bool _stopped;

    public PcmFeed()
    {
        _ring = new short[(int)(FfmpegArguments.SampleRate * BufferSeconds) * FfmpegArguments.Channels];
    }

    /// <summary>Frames (one sample per channel) handed to the sink so far.</summary>
    public long FramesWritten => _framesWritten;

    /// <summary>Main thread: where the sound goes from now on; null drops it.</summary>
    public void Attach(IPcmStreamSink? sink)
    {
        lock (_gate)
        {
            _sink = sink;
            _discard = sink is null;
            if (_discard)
            {
                _count = 0;
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Decoding thread: stores little-endian 16-bit samples; false once the feed is stopped or cancelled.</summary>
    public bool Store(ReadOnlySpan<byte> pcm, CancellationToken cancel)
    {
        var samples = MemoryMarshal.Cast<byte, short>(pcm.Slice(0, pcm.Length & ~1));
        var offset = 0;
        lock (_gate)
        {
            while (offset < samples.Length)
            {
                if (_discard)
                {
                    return !_stopped;
                }
                while (_count == _ring.Length)
                {
                    if (cancel.IsCancellationRequested || _stopped)
                    {
                        return false;
                    }
                    // Woken when the main thread takes samples or the feed stops; the timeout rechecks cancellation.
                    Monitor.Wait(_gate, 100);
                    if (_discard)
                    {
                        return !_stopped;
                    }
                }
                var room = Math.Min(_ring.Length - _count, samples.Length - offset);
                var tail = (_head + _count) % _ring.Length;
                var first = Math.Min(room, _ring.Length - tail);
                samples.Slice(offset, first).CopyTo(_ring.AsSpan(tail));
                samples.Slice(offset + first, room - first).CopyTo(_ring);
                _count += room;
                offset += room;
            }
        }
        return !_stopped;
    }

    /// <summary>Main thread: passes the sound on up to <paramref name="playSeconds"/> plus the lead.</summary>
    public void FeedUntil(double playSeconds)
    {
        var sink = _sink;
        if (sink is null)
        {
            return;
        }
        var target = (long)((playSeconds + LeadSeconds) * FfmpegArguments.SampleRate);
        // Sound that comes after its time is dropped, so what is heard is what is seen.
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
        while (_framesWritten < target)
        {
            var wantFrames = target - _framesWritten;
            ReadOnlySpan<short> piece;
            lock (_gate)
            {
                var got = (int)Math.Min(wantFrames * FfmpegArguments.Channels, _count) / FfmpegArguments.Channels * FfmpegArguments.Channels;
                // The part up to the end of the ring; the rest comes round the loop.
                got = Math.Min(got, _ring.Length - _head);
                if (got == 0)
                {
                    return;
                }
                piece = _ring.AsSpan(_head, got);
            }
            // The decoding thread writes only where the count says the ring is free, so the piece stays as it is
            // while the sink copies it; it is given free afterwards.
            sink.Write(piece);
            _framesWritten += piece.Length / FfmpegArguments.Channels;
            lock (_gate)
            {
                _head = (_head + piece.Length) % _ring.Length;
                _count -= piece.Length;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Ends the sound and lets a waiting decoder go.</summary>
    public void Stop()
    {
        IPcmStreamSink? sink;
        lock (_gate)
        {
            _stopped = true;
            sink = _sink;
            Monitor.PulseAll(_gate);
        }
        sink?.Stop();
    }
}
