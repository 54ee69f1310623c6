using System.Globalization;

namespace Gloopa.Desktop.Video;

/// <summary>The command lines of the decoding processes. The address is always one argument of its own, last among the input options.</summary>
internal static class FfmpegArguments
{
    /// <summary>Only network protocols: no local files, pipes or devices can be reached through a media address.</summary>
    public const string ProtocolWhitelist = "http,https,tcp,tls";

    public const int SampleRate = 44100;

    public const int Channels = 2;

    private static IEnumerable<string> Input(string url, int ioTimeoutMicroseconds) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        "-noautorotate",
        "-protocol_whitelist", ProtocolWhitelist,
        "-rw_timeout", ioTimeoutMicroseconds.ToString(CultureInfo.InvariantCulture),
        "-i", url,
    ];

    /// <summary>The first video stream as RGBA frames at a constant <paramref name="frameRate"/>, on standard output.</summary>
    public static IReadOnlyList<string> Video(string url, double frameRate, int ioTimeoutMicroseconds) =>
    [
        .. Input(url, ioTimeoutMicroseconds),
        "-map", "0:v:0", "-an", "-sn", "-dn",
        "-fps_mode", "cfr", "-r", frameRate.ToString("0.######", CultureInfo.InvariantCulture),
        "-f", "rawvideo", "-pix_fmt", "rgba",
        "pipe:1",
    ];

    /// <summary>The first sound stream as interleaved 16-bit stereo PCM at 44.1 kHz, on standard output.</summary>
    public static IReadOnlyList<string> Audio(string url, int ioTimeoutMicroseconds) =>
    [
        .. Input(url, ioTimeoutMicroseconds),
        "-map", "0:a:0", "-vn", "-sn", "-dn",
        "-f", "s16le", "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture),
        "pipe:1",
    ];
}
