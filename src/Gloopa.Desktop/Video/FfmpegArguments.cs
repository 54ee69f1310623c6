using System.Globalization;

namespace Gloopa.Desktop.Video;

/// <summary>The command line of the decoding process. The address is always one argument of its own, last among the input options.</summary>
internal static class FfmpegArguments
{
    /// <summary>Only network protocols: no local files, pipes or devices can be reached through a media address.</summary>
    public const string ProtocolWhitelist = "http,https,tcp,tls";

    /// <summary>
    /// The only container read: MP4 and QuickTime. Forced rather than guessed, so an address that answers a
    /// playlist, a concat list or any other wrapper is refused instead of followed to the addresses it lists.
    /// </summary>
    public const string Container = "mov";

    public const int SampleRate = 44100;

    public const int Channels = 2;

    /// <summary>
    /// The first video stream as planar YUV 4:2:0 frames at a constant rate (the media's own) and the first
    /// sound stream, when there is one, as 16-bit stereo PCM at 44.1 kHz, both in one AVI on standard output.
    /// The information lines on standard error tell the media's length.
    /// </summary>
    public static IReadOnlyList<string> Decode(string url, int ioTimeoutMicroseconds, int threads) =>
    [
        "-nostdin", "-hide_banner", "-nostats", "-loglevel", "level+info",
        "-noautorotate",
        "-protocol_whitelist", ProtocolWhitelist,
        "-rw_timeout", ioTimeoutMicroseconds.ToString(CultureInfo.InvariantCulture),
        "-threads", threads.ToString(CultureInfo.InvariantCulture),
        "-f", Container,
        "-i", url,
        "-map", "0:v:0", "-map", "0:a:0?", "-sn", "-dn",
        "-c:v", "rawvideo", "-pix_fmt", "yuv420p",
        "-c:a", "pcm_s16le", "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture),
        "-f", "avi", "pipe:1",
    ];
}
