namespace Gloopa.Desktop.Video;

/// <summary>
/// Where a media stream's sound goes as it is decoded: interleaved signed 16-bit samples at a fixed rate and
/// channel count, played in the order written. Written from the main thread, a little ahead of the picture.
/// </summary>
public interface IPcmStreamSink
{
    /// <summary>Queues samples (all channels interleaved); false once the sink is closed.</summary>
    bool Write(ReadOnlySpan<short> samples);

    void Pause();

    void Resume();

    /// <summary>Ends the sound for good; may be called more than once.</summary>
    void Stop();
}
