using System.Globalization;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The score texts, made once per number and kept, so a scoring frame allocates no string once a score has
/// been reached before (the usual case: every run climbs through the same numbers).
/// </summary>
internal static class NumberTexts
{
    private const int Kept = 4096;
    private static readonly string?[] Plain = new string?[Kept];
    private static readonly string?[] Best = new string?[Kept];
    private static int _warming;

    /// <summary>Makes every kept text on a worker, once per process, so even a score reached for the first time allocates nothing.</summary>
    public static void Warm()
    {
        if (Interlocked.Exchange(ref _warming, 1) == 0)
        {
            // Two threads may make the same text; both make the same string, and either one is kept.
            Task.Run(() =>
            {
                for (var n = 0; n < Kept; n++)
                {
                    BestOf(n);
                }
            });
        }
    }

    /// <summary>The number as the score shows it.</summary>
    public static string Of(int n) =>
        (uint)n < Kept ? Plain[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"best: " and the number, as the best-score text shows it.</summary>
    public static string BestOf(int n) => (uint)n < Kept ? Best[n] ??= "best: " + Of(n) : "best: " + Of(n);
}
