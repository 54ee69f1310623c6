using Gloopa.Engine.Video;

namespace Gloopa.Engine.Tests;

/// <summary>
/// A decoder of synthetic media: every address in <see cref="Media"/> opens a stream of the given size, length
/// and frame rate whose frame n is filled with the byte n % 256. The size and length become known after
/// <see cref="PrepareSeconds"/> of playing, as with a network stream. <c>EndsAt</c> makes the stream report a
/// clean end at that media time, as a decoder does when its input stops early; <c>NoLength</c> keeps the length unknown.
/// </summary>
internal sealed class VideoFakeDecoder : IVideoDecoder
{
    public readonly record struct FakeMedia(int Width, int Height, double Length, double FrameRate, string? FailAfter = null, double? EndsAt = null, bool NoLength = false);

    public Dictionary<string, FakeMedia> Media { get; } = new();

    public double PrepareSeconds { get; set; }

    public List<FakeStream> Opened { get; } = new();

    public IVideoStream Open(string url)
    {
        if (!Media.TryGetValue(url, out var media))
        {
            throw new IOException("no such media: " + url);
        }
        var stream = new FakeStream(media, PrepareSeconds);
        Opened.Add(stream);
        return stream;
    }

    internal sealed class FakeStream : IVideoStream
    {
        private readonly FakeMedia _media;
        private readonly double _prepare;
        private double _clock;
        private int _shown = -1;
        private bool _playing;

        public FakeStream(FakeMedia media, double prepare)
        {
            _media = media;
            _prepare = prepare;
        }

        public bool Disposed { get; private set; }

        public int FramesHandedOut { get; private set; }

        private bool Known => _clock >= _prepare;

        public double? Length => Known && !_media.NoLength ? _media.Length : null;
        public int Width => Known ? _media.Width : 0;
        public int Height => Known ? _media.Height : 0;
        public bool HasStarted => _shown >= 0;
        public bool HasEnded { get; private set; }
        public string? Error { get; private set; }
        public double Time => HasEnded ? PlayedLength : _shown < 0 ? 0 : Math.Min(_shown / _media.FrameRate, PlayedLength);

        private double PlayedLength => _media.EndsAt ?? _media.Length;

        public void Play() => _playing = true;

        public void Pause() => _playing = false;

        public bool Advance(double realDelta, byte[]? rgba)
        {
            if (Disposed)
            {
                throw new ObjectDisposedException(nameof(FakeStream));
            }
            if (_playing)
            {
                _clock += realDelta;
            }
            if (!Known || HasEnded)
            {
                return false;
            }
            var mediaTime = _clock - _prepare;
            if (_media.FailAfter is not null && mediaTime >= _media.Length / 2)
            {
                Error = _media.FailAfter;
                return false;
            }
            var frameCount = (int)Math.Ceiling(PlayedLength * _media.FrameRate);
            if (mediaTime >= PlayedLength && _shown >= frameCount - 1)
            {
                HasEnded = true;
                return false;
            }
            var due = Math.Min(frameCount - 1, (int)Math.Floor(mediaTime * _media.FrameRate + 1e-9));
            if (due <= _shown)
            {
                return false;
            }
            if (rgba is not null)
            {
                if (rgba.Length != _media.Width * _media.Height * 4)
                {
                    return false;
                }
                Array.Fill(rgba, (byte)(due % 256));
            }
            _shown = due;
            FramesHandedOut++;
            return true;
        }

        public void Dispose() => Disposed = true;
    }
}
