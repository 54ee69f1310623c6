using Gloopa.Engine.Video;

namespace Gloopa.Desktop.Video;

/// <summary>
/// The engine's video decoder on the desktop: each stream is decoded by one ffmpeg process reading the
/// address directly, once, for picture and sound (the media is streamed, never downloaded first). Only http
/// and https addresses of MP4 media are opened. The picture comes as planar YUV frames at the media's own
/// frame rate, for the host to convert when drawing; its sound, when a sink is given, as PCM paced by the
/// picture's clock.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private readonly Func<int, int, IPcmStreamSink?>? _soundSinks;

    /// <param name="soundSinks">
    /// Makes the sink for one stream's sound from its sample rate and channel count; called on the main thread.
    /// Null, or a null result, plays the picture without sound.
    /// </param>
    public FfmpegVideoDecoder(Func<int, int, IPcmStreamSink?>? soundSinks = null, FfmpegOptions? options = null)
    {
        _soundSinks = soundSinks;
        Options = options ?? new FfmpegOptions();
    }

    public FfmpegOptions Options { get; }

    /// <summary>ffmpeg processes of all streams that are still running.</summary>
    public static int RunningProcessCount => MediaProcess.LiveCount;

    /// <summary>Kills every decoding process of the program; also done by itself when the program exits.</summary>
    public static void StopAll() => MediaProcess.KillAll();

    public IVideoStream Open(string url)
    {
        var checkedUrl = MediaUrl.Check(url, out var reason);
        if (checkedUrl is null)
        {
            return FfmpegVideoStream.Refused(reason);
        }
        return FfmpegVideoStream.Start(checkedUrl, Options, _soundSinks);
    }
}

/// <summary>Where the programs are and how long a silent connection is waited for.</summary>
public sealed class FfmpegOptions
{
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>A read or connect that gets nothing for this long fails the stream.</summary>
    public double IoTimeoutSeconds { get; init; } = 10;

    /// <summary>
    /// Threads of ffmpeg's picture decoder. An ad is small: one thread costs the least CPU, and more only bring
    /// the first frame a few milliseconds sooner (see the ad rows of BENCHMARKS.md).
    /// </summary>
    public int DecoderThreads { get; init; } = 1;

    /// <summary>Pictures larger than this on either side are refused rather than decoded into memory.</summary>
    public int MaxPictureSide { get; init; } = 4096;

    internal int IoTimeoutMicroseconds => (int)Math.Clamp(IoTimeoutSeconds * 1_000_000, 100_000, int.MaxValue);
}
