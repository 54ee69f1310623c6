/*
 * Builds the ffprobe command line for a media address and turns the text ffprobe prints into one
 * MediaInfo. Nothing here runs a process: the caller runs ffprobe with Arguments and hands the
 * whole output to Parse. Parse goes through the lines once, tracking which stream it is in, and
 * leaves frame rates to Rate. Values that are absent or unreadable do not throw; they end as 0,
 * false, null or the default rate.
 */
using System.Globalization;

namespace Gloopa.Desktop.Video;

/// <summary>What ffprobe tells about a media address before it is decoded: picture size, frame rate, sound, length.</summary>
internal sealed record MediaInfo(int Width, int Height, double FrameRate, bool HasVideo, bool HasAudio, double? Duration);

/// <summary>Reads the media's streams and length with ffprobe, with the same protocol limits as the decoder.</summary>
internal static class MediaProbe
{
    /// <summary>Frame rate used when the media declares none.</summary>
    public const double DefaultFrameRate = 30;

    /// <summary>
    /// The entries and the output format must match Parse: without section wrappers, a codec_type
    /// line is the only sign that another stream begins.
    /// </summary>
    public static IReadOnlyList<string> Arguments(string url, int ioTimeoutMicroseconds) =>
    [
        "-v", "error",
        "-protocol_whitelist", FfmpegArguments.ProtocolWhitelist,
        "-rw_timeout", ioTimeoutMicroseconds.ToString(CultureInfo.InvariantCulture),
        "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
        "-of", "default=noprint_wrappers=1",
        url,
    ];

    /// <summary>Reads ffprobe's key=value lines; the first video and the first audio stream count.</summary>
    public static MediaInfo Parse(string output)
    {
        int width = 0, height = 0;
        double rate = 0;
        bool hasVideo = false, hasAudio = false;
        double? duration = null;
        string? current = null;
        var firstVideo = false;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            var eq = line.IndexOf('=');
            if (eq <= 0)
            {
                continue;
            }
            var key = line.Substring(0, eq);
            var value = line.Substring(eq + 1);
            switch (key)
            {
                case "codec_type":
                    current = value;
                    // Tested before hasVideo is updated below, so a second video stream gets false
                    // and its size and rate are ignored.
                    firstVideo = value == "video" && !hasVideo;
                    hasVideo |= value == "video";
                    hasAudio |= value == "audio";
                    break;
                case "width" when current == "video" && firstVideo:
                    // A value that does not parse sets the width to 0.
                    int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width);
                    break;
                case "height" when current == "video" && firstVideo:
                    int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height);
                    break;
                case "avg_frame_rate" when current == "video" && firstVideo:
                    // A usable average wins over r_frame_rate in either line order; "0/0" gives
                    // null and keeps the rate found so far.
                    rate = Rate(value) is { } avg ? avg : rate;
                    break;
                case "r_frame_rate" when current == "video" && firstVideo && rate <= 0:
                    rate = Rate(value) ?? 0;
                    break;
                case "duration":
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d))
                    {
                        // Text such as "N/A" fails the test above, so the length stays null,
                        // meaning unknown.
                        duration = d;
                    }
                    break;
            }
        }
        // Rates far outside what a screen shows are declared wrongly; the default is a safer guess.
        if (rate is < 1 or > 240)
        {
            // This also catches the 0 left when no rate was read; exactly 1 and 240 are kept.
            rate = DefaultFrameRate;
        }
        return new MediaInfo(width, height, rate, hasVideo, hasAudio, duration);
    }

    /// <summary>
    /// Takes a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25. Null
    /// means no positive rate, which also rules out dividing by zero.
    /// </summary>
    private static double? Rate(string value)
    {
        var slash = value.IndexOf('/');
        if (slash < 0)
        {
            return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain) && plain > 0 ? plain : null;
        }
        if (double.TryParse(value.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(value.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var den)
            && num > 0 && den > 0)
        {
            return num / den;
        }
        return null;
    }
}
