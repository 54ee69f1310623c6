/*
 * Turns the frame loop's one-line text summary back into numbers by matching it against a pattern
 * with one named group per figure.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gloopa.Bench;

/// <summary>The figures of the frame loop's summary line, read back from its text.</summary>
public sealed partial record FrameFigures(int Frames, double FrameMean, double FrameP95, double FrameMax, double WorkMean, double WorkP50, double WorkP95, double BytesPerFrame)
{
    public static FrameFigures Parse(string? summary)
    {
        // Null is matched as empty text, which lacks the required words, so it ends in the
        // exception below.
        var m = Pattern().Match(summary ?? string.Empty);
        if (!m.Success)
        {
            throw new InvalidOperationException("not a frame summary: " + summary);
        }
        // The invariant culture reads 16.67 the same way on a machine whose locale writes a
        // decimal comma.
        double D(string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        return new FrameFigures(int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture),
            D("fmean"), D("fp95"), D("fmax"), D("wmean"), D("wp50"), D("wp95"), D("bytes"));
    }

    [GeneratedRegex(@"frames: (?<n>\d+), frame mean (?<fmean>[\d.]+) ms, p95 (?<fp95>[\d.]+) ms, max (?<fmax>[\d.]+) ms, work mean (?<wmean>[\d.]+) ms, p50 (?<wp50>[\d.]+) ms, p95 (?<wp95>[\d.]+) ms, main thread allocated (?<bytes>\d+) bytes per frame")]
    private static partial Regex Pattern();
}
