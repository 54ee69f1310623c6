namespace Gloopa.Engine.Video;

/// <summary>
/// A decoder for headless runs (soaks, benchmarks): every stream is ready at once and plays a small blank
/// picture for a fixed length of played real time. It keeps nothing per stream, so a thousand ads leave
/// nothing behind.
/// </summary>
public sealed class SyntheticVideoDecoder : IVideoDecoder
{
    public SyntheticVideoDecoder(double mediaSeconds, int width = 16, int height = 16)
    {
        if (mediaSeconds <= 0 || width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(mediaSeconds), "a synthetic stream needs a length and a size");
        }
        MediaSeconds = mediaSeconds;
        Width = width;
        Height = height;
    }

    public double MediaSeconds { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Streams opened so far.</summary>
    public int Opened { get; private set; }

    public IVideoStream Open(string url)
    {
        Opened++;
        return new Stream(MediaSeconds, Width, Height);
    }

    private sealed class Stream : IVideoStream
    {
        private readonly double _length;
        private bool _playing;

        public Stream(double length, int width, int height)
        {
            _length = length;
            Width = width;
            Height = height;
        }

        public double? Length => _length;

        public int Width { get; }

        public int Height { get; }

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
            Time = Math.Min(_length, Time + realDelta);
            HasEnded = Time >= _length;
            // A buffer of the wrong size is fitted by the player before the next call.
            return rgba is null || rgba.Length == Width * Height * 4;
        }

        public void Dispose()
        {
        }
    }
}
