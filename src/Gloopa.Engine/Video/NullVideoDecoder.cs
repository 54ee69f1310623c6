/*
 * Stands in where no media can be decoded: Open ignores the address and returns a stream whose
 * state never changes, whatever is called on it.
 */
namespace Gloopa.Engine.Video;

/// <summary>A decoder for machines without one: every stream waits forever and never starts.</summary>
public sealed class NullVideoDecoder : IVideoDecoder
{
    public IVideoStream Open(string url) => new NeverStarts();

    private sealed class NeverStarts : IVideoStream
    {
        public double? Length => null;
        public int Width => 0;
        public int Height => 0;
        public bool HasStarted => false;
        public bool HasEnded => false;
        public string? Error => null;
        public double Time => 0;
        public void Play() { }
        public void Pause() { }
        /// <summary>
        /// False even after Play, so the buffer is left untouched and Time stays 0.
        /// </summary>
        public bool Advance(double realDelta, byte[]? rgba) => false;
        public void Dispose() { }
    }
}
