using System.Globalization;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The score texts, made once per number and kept, so a scoring frame allocates no string once a score has
/// been reached before (the usual case: every run climbs through the same numbers).
/// </summary>
internal static class NumberTexts
{
    private const int Kept = 10_000;
    private static readonly string?[] Plain = new string?[Kept];
    private static readonly string?[] Best = new string?[Kept];

    /// <summary>The number as the score shows it.</summary>
    public static string Of(int n) =>
        (uint)n < Kept ? Plain[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"best: " and the number, as the best-score text shows it.</summary>
    public static string BestOf(int n) => (uint)n < Kept ? Best[n] ??= "best: " + Of(n) : "best: " + Of(n);
}
