namespace Gloopa.Engine.Video;

/// <summary>
/// Opens media addresses for the video player. The desktop supplies a real decoder; the default plays nothing.
/// </summary>
public interface IVideoDecoder
{
    /// <summary>
    /// Starts opening <paramref name="url"/> (an http(s) address or a local path) and returns at once; the work of
    /// connecting and probing may go on in the background. A stream that cannot be opened is best returned with
    /// <see cref="IVideoStream.Error"/> set; an exception thrown here is caught by the player and becomes its error.
    /// The new stream is paused until <see cref="IVideoStream.Play"/>.
    /// </summary>
    IVideoStream Open(string url);
}

/// <summary>
/// One opened media stream. All members are called on the main thread and must return quickly (no blocking on
/// the network); a decoder may work on threads of its own behind them. Frames are laid out as
/// <see cref="FrameFormat"/> says (RGBA unless the stream says otherwise), exactly
/// <see cref="VideoFrameSize.Bytes"/> of <see cref="Width"/> x <see cref="Height"/>. Playback time runs only while
/// the stream plays, and only as fast as the real time passed to <see cref="Advance"/>.
/// </summary>
public interface IVideoStream : IDisposable
{
    /// <summary>
    /// Length of the media in seconds once known, else null. A stream whose container gives no duration must know
    /// its length by the time it ends (what it decoded); one that ends with no length is treated as failed.
    /// </summary>
    double? Length { get; }

    /// <summary>Size of the picture in pixels; 0 until known. Known before the first frame is handed out.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>True once the first frame is ready to be handed out (the stream is prepared).</summary>
    bool HasStarted { get; }

    /// <summary>
    /// True once playback has passed the last frame of the whole media; <see cref="Advance"/> then hands out nothing
    /// more. An end is only an end when <see cref="Time"/> has come within <see cref="VideoSystem.EndSlackSeconds"/>
    /// of <see cref="Length"/>: a stream that ends sooner (its input stopped early, its picture track is shorter
    /// than the media) is treated by the player as failed, whatever the decoder believes.
    /// </summary>
    bool HasEnded { get; }

    /// <summary>
    /// Set when the stream failed: cannot open, cannot decode, the decoder process died or was killed, the connection
    /// was lost or the body was cut short. The text says why. A decoder that can tell its input was cut must report
    /// that here rather than as <see cref="HasEnded"/>.
    /// </summary>
    string? Error { get; }

    /// <summary>Presentation time in seconds of the frame last handed out; 0 before the first.</summary>
    double Time { get; }

    /// <summary>
    /// Lets playback time run from the next <see cref="Advance"/> on (also the sound of the media, if any). A stream
    /// with sound may start its sound at that call and move time from the call after, so both start together; it
    /// may likewise hold time and sound together while it waits for a frame.
    /// </summary>
    void Play();

    /// <summary>Holds playback (and any sound) where it is; <see cref="Time"/> stays.</summary>
    void Pause();

    /// <summary>
    /// Moves playback on by <paramref name="realDelta"/> seconds of real time (nothing while paused) and, when a
    /// frame newer than the last one handed out is due, copies the newest due frame into <paramref name="rgba"/>
    /// and returns true (frames that fell behind are skipped). <paramref name="rgba"/> is null when the player has
    /// no target: due frames are then consumed without copying and the result is still true. If the buffer's
    /// length is not that of one frame (the size became known during this call), nothing is copied, the frame
    /// stays due and false is returned; the player fits its buffer and the next call hands it out.
    /// </summary>
    bool Advance(double realDelta, byte[]? rgba);

    /// <summary>Layout of the frames handed out; fixed for the life of the stream.</summary>
    VideoFrameFormat FrameFormat => VideoFrameFormat.Rgba;

    /// <summary>
    /// <see cref="Advance"/> into a target buffer that the stream may take instead of copying into it: on true,
    /// <paramref name="frame"/> holds the new frame, either the same buffer filled or another one of the same length
    /// (the stream then keeps the buffer it was given and may write into it later). On false it is unchanged.
    /// </summary>
    bool AdvanceSwapping(double realDelta, ref byte[] frame) => Advance(realDelta, frame);
}
