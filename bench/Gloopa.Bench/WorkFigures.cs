/*
 * Summarises an array of times by sorting a copy and picking entries by index, so the caller's
 * array keeps its order.
 */
namespace Gloopa.Bench;

/// <summary>Mean, median and 95th percentile of per-frame times in milliseconds.</summary>
public sealed record WorkFigures(double Mean, double P50, double P95)
{
    public static WorkFigures Of(float[] ms)
    {
        if (ms.Length == 0)
        {
            return new WorkFigures(double.NaN, double.NaN, double.NaN);
        }
        var sorted = (float[])ms.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var v in sorted)
        {
            sum += v;
        }
        // With 10 values the picks are index 5, the upper of the two middle ones, and index 9, the
        // largest.
        return new WorkFigures(sum / sorted.Length, sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)]);
    }
}
