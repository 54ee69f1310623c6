namespace Gloopa.Engine.Video;

/// <summary>Drives the video players: opens their streams and copies frames into their textures. TODO(video helper).</summary>
public sealed class VideoSystem : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly List<VideoPlayer> _players = new();

    internal VideoSystem(GameRuntime runtime, IVideoDecoder decoder)
    {
        _runtime = runtime;
        Decoder = decoder;
    }

    public IVideoDecoder Decoder { get; }

    internal void Add(VideoPlayer p) => _players.Add(p);

    internal void Remove(VideoPlayer p)
    {
        Stop(p);
        _players.Remove(p);
    }

    internal void Play(VideoPlayer p) { }

    internal void Pause(VideoPlayer p) { }

    internal void Stop(VideoPlayer p) { }

    internal void Advance(double realDelta) { }

    public void Dispose() { }
}
