namespace Gloopa.Engine.Video;

/// <summary>Opens media addresses for the video player. The desktop supplies a real decoder; the default plays nothing.</summary>
public interface IVideoDecoder
{
    IVideoStream Open(string url);
}

/// <summary>
/// One opened media stream. Its methods are called on the main thread; a decoder may work on threads of its
/// own behind them. Time is the presentation time of the frame last handed out.
/// </summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Length in seconds once known, else null.</summary>
    double? Length { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>True once the first frame is ready.</summary>
    bool HasStarted { get; }

    bool HasEnded { get; }

    /// <summary>Set when the stream failed; the text says why.</summary>
    string? Error { get; }

    double Time { get; }

    void Play();

    void Pause();

    /// <summary>Moves playback on by the real time passed; copies a new frame into <paramref name="rgba"/> and returns true when there is one.</summary>
    bool Advance(double realDelta, byte[] rgba);
}
