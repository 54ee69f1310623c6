using System.Globalization;

namespace Gloopa.Desktop.Video;

/// <summary>Reads what ffmpeg says on standard error (with level tags) about the media it opened.</summary>
internal static class FfmpegInformation
{
    /// <summary>
    /// The line ffmpeg prints for the input's length. Its indent is exact: metadata lines, which the media's
    /// maker writes, are indented further, so a tag cannot pass for the length.
    /// </summary>
    private const string DurationPrefix = "[info]   Duration: ";

    /// <summary>The input's length in seconds from its information line, or null (another line, or "N/A").</summary>
    public static double? Duration(string line)
    {
        if (!line.StartsWith(DurationPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        var text = line.AsSpan(DurationPrefix.Length);
        var comma = text.IndexOf(',');
        if (comma >= 0)
        {
            text = text.Slice(0, comma);
        }
        var first = text.IndexOf(':');
        var second = first < 0 ? -1 : text.Slice(first + 1).IndexOf(':');
        if (first < 0 || second < 0)
        {
            return null;
        }
        second += first + 1;
        if (!int.TryParse(text.Slice(0, first), NumberStyles.None, CultureInfo.InvariantCulture, out var hours)
            || !int.TryParse(text.Slice(first + 1, second - first - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var minutes)
            || !double.TryParse(text.Slice(second + 1), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds))
        {
            return null;
        }
        var total = (hours * 3600.0) + (minutes * 60.0) + seconds;
        return total > 0 && double.IsFinite(total) ? total : null;
    }
}
