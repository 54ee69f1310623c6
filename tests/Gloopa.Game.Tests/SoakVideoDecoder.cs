using Gloopa.Engine.Video;

namespace Gloopa.Game.Tests;

/// <summary>
/// The soak's stand-in for the desktop's media decoder: every stream is ready at once and plays a small silent
/// picture for a fixed length of played real time. It keeps nothing per stream, so a thousand ads leave
/// nothing behind in the decoder (a recording fake would show up as a memory rise).
/// </summary>
internal sealed class SoakVideoDecoder : IVideoDecoder
{
    public SoakVideoDecoder(double mediaSeconds)
    {
        MediaSeconds = mediaSeconds;
    }

    public double MediaSeconds { get; }

    public int Opened { get; private set; }

    public IVideoStream Open(string url)
    {
        Opened++;
        return new Stream(MediaSeconds);
    }

    private sealed class Stream : IVideoStream
    {
        private const int Side = 16;
        private readonly double _length;
        private bool _playing;

        public Stream(double length)
        {
            _length = length;
        }

        public double? Length => _length;

        public int Width => Side;

        public int Height => Side;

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
            return rgba is null || rgba.Length == Side * Side * 4;
        }

        public void Dispose()
        {
        }
    }
}
