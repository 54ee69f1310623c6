/*
 * Plays a clip without decoding anything: Open ignores the url, and the stream's time moves only
 * by what Advance is given after Play, until it reaches MediaSeconds.
 */
using Gloopa.Engine.Video;

namespace Gloopa.Bench;

/// <summary>A decoder that plays a small silent picture of a fixed length, so the benchmarked revive ad ends on its own.</summary>
public sealed class BenchVideoDecoder : IVideoDecoder
{
    public double MediaSeconds { get; init; } = 2;

    public IVideoStream Open(string url) => new Stream(MediaSeconds);

    private sealed class Stream : IVideoStream
    {
        private readonly double _length;
        private bool _playing;

        public Stream(double length)
        {
            _length = length;
        }

        public double? Length => _length;

        public int Width => 32;

        public int Height => 18;

        public bool HasStarted => true;

        public bool HasEnded { get; private set; }

        public string? Error => null;

        public double Time { get; private set; }

        public void Play() => _playing = true;

        public void Pause() => _playing = false;

        public bool Advance(double realDelta, byte[]? rgba)
        {
            if (!_playing || HasEnded)
            {
                return false;
            }
            // Capped at the length: from 1.99 of 2 seconds, a delta of 0.02 gives exactly 2, and
            // HasEnded turns true within this call.
            Time = Math.Min(_length, Time + realDelta);
            HasEnded = Time >= _length;
            // Checked after time has moved, so a buffer other than 32 * 18 * 4 = 2304 bytes
            // returns false without stalling the clip; null passes.
            if (rgba is not null && rgba.Length != Width * Height * 4)
            {
                return false;
            }
            return true;
        }

        public void Dispose()
        {
        }
    }
}
