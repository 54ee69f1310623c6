using System.Text.RegularExpressions;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>What every fault test checks of the game once the fault has done its worst.</summary>
internal static partial class FaultChecks
{
    /// <summary>
    /// A frame that took this long would be a hang, not a slow frame; timings proper are the benchmarks' business.
    /// Half the shortest delay a fault server holds an answer (2 s), so a frame waiting on one is caught, and far
    /// above what a loaded machine's preemption and collections make of a frame (up to ~260 ms seen).
    /// </summary>
    public const double StepSanityMilliseconds = 1000;

    /// <summary>The longest an ad may hold the game at time scale 0 when its media does not play: start wait, stall wait, slack.</summary>
    public const double FrozenBoundSeconds = AdTimeouts.MediaStartSeconds + AdTimeouts.MediaStallSeconds + 2;

    /// <summary>Runs scored, the game is not frozen now and never stood frozen past the ad bounds, and no frame hung.</summary>
    public static void AssertGameWentOn(FaultGame game)
    {
        Assert.All(game.Bot.Scores, s => Assert.True(s >= 1, "a run scored nothing"));
        Assert.Equal(1f, game.Runtime.Time.Scale);
        Assert.True(game.LongestFrozenSeconds <= FrozenBoundSeconds, $"the game stood at time scale 0 for {game.LongestFrozenSeconds:F1} s");
        Assert.True(game.LongestStepMilliseconds < StepSanityMilliseconds, $"a frame took {game.LongestStepMilliseconds:F0} ms");
    }

    [GeneratedRegex(@"^http: (GET|POST) (\S+)( form .*)?$", RegexOptions.Singleline)]
    private static partial Regex SentLine();

    [GeneratedRegex(@"^http: (GET|POST) (\S+) failed: ", RegexOptions.Singleline)]
    private static partial Regex FailedLine();

    [GeneratedRegex(@"^http: HTTP/\S+ \d+.*? from (GET|POST) (\S+): ", RegexOptions.Singleline)]
    private static partial Regex AnswerLine();

    /// <summary>
    /// Every HTTP call of the client is logged when sent and once more when it ends, as an answer or as a
    /// failure, never both; the calls not ended yet are exactly those still on the network.
    /// </summary>
    public static void AssertEachRequestLoggedOnce(FaultGame game)
    {
        var sent = new Dictionary<string, int>(StringComparer.Ordinal);
        var ended = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in game.Lines())
        {
            if (FailedLine().Match(line.Text) is { Success: true } failed)
            {
                Add(ended, failed.Groups[1].Value + " " + failed.Groups[2].Value);
            }
            else if (AnswerLine().Match(line.Text) is { Success: true } answer)
            {
                Add(ended, answer.Groups[1].Value + " " + answer.Groups[2].Value);
            }
            else if (SentLine().Match(line.Text) is { Success: true } send)
            {
                Add(sent, send.Groups[1].Value + " " + send.Groups[2].Value);
            }
        }
        var open = 0;
        foreach (var (request, n) in sent)
        {
            var done = ended.GetValueOrDefault(request);
            Assert.True(done <= n, $"{request}: sent {n} times, ended {done} times in the log");
            open += n - done;
        }
        Assert.All(ended.Keys, request => Assert.True(sent.ContainsKey(request), request + " ended without being sent"));
        Assert.Equal(game.Runtime.Http.InFlight, open);
    }

    private static void Add(Dictionary<string, int> counts, string key) => counts[key] = counts.GetValueOrDefault(key) + 1;
}
