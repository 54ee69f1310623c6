using System.Text.RegularExpressions;
using Gloopa.Engine.Diagnostics;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// The whole game against misbehaving services: answering 500, answering only after 30 s, cutting the body
/// off, sending 10 MB, gone down mid-game, or refusing connections from the start, on the backend, the ad tag,
/// the ad media or every path. In each case the game keeps stepping while the request is out (no frame waits
/// on the network), runs start and score, the revive ad ends with the game unfrozen within the ad path's
/// bounds, and each failed request is logged once.
/// </summary>
public sealed partial class FaultServiceTests
{
    private const string Backend = "/video_games/";
    private const string Tag = "/ads/vast";
    private const string Media = "/media/";

    /// <summary>A frame that took this long would be a hang, not a slow frame; timings proper are the benchmarks' business.</summary>
    private const double StepSanityMilliseconds = 250;

    /// <summary>The longest an ad may hold the game at time scale 0 when its media does not play: start wait, stall wait, slack.</summary>
    private const double FrozenBoundSeconds = AdTimeouts.MediaStartSeconds + AdTimeouts.MediaStallSeconds + 2;

    [Fact]
    public async Task Without_a_fault_the_revive_ad_plays_and_revives()
    {
        await using var game = await FaultGame.StartAsync();

        Assert.True(game.PlayRuns(2), "two runs did not end");

        Assert.Equal(2, game.Bot.RevivesAccepted);
        Assert.Equal(2, game.Count("qx: on ad complete"));
        Assert.Equal(0, game.Runtime.Log.ErrorCount);
        AssertGameWentOn(game);
        AssertEachRequestLoggedOnce(game);
    }

    public static TheoryData<FaultKind, string> Faults()
    {
        var cases = new TheoryData<FaultKind, string>();
        foreach (var fault in new[] { FaultKind.Status500, FaultKind.Slow, FaultKind.CutOff, FaultKind.TenMegabytes })
        {
            foreach (var path in new[] { Backend, Tag, Media, "" })
            {
                cases.Add(fault, path);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_misbehaving_service_leaves_the_game_responsive_playable_unfrozen_and_logs_each_failure_once(FaultKind fault, string path)
    {
        await using var game = await FaultGame.StartAsync();
        game.Server.Fault = fault;
        game.Server.FaultPaths = path.Length == 0 ? [] : [path];

        Assert.True(game.PlayRuns(2), "two runs did not end");

        AssertGameWentOn(game);
        AssertEachRequestLoggedOnce(game);
        var rewards = game.Bot.RevivesAccepted;
        Assert.Equal(2, rewards);
        Assert.Equal(0, game.Count("qx: on ad complete"));
        if (fault == FaultKind.Slow)
        {
            // No frame waited for the answers: the game played on while they were still held back.
            Assert.True(game.Server.FaultedRequests(path) > 0);
            Assert.True(game.FramesWhilePending > 60 * AdTimeouts.RewardRequestSeconds, $"only {game.FramesWhilePending} frames ran with a request out");
        }
        // The one line each failed step of a reward request writes, once per request.
        var (line, expected) = (fault, path) switch
        {
            (FaultKind.Slow, Backend or "") => ("nimbo message: reward ad request got no tag list within", rewards),
            (FaultKind.Slow, Tag) => ("nimbo message: reward ad request got no tag response within", rewards),
            (FaultKind.Slow, Media) => ("qx: audio ad download gave no answer within", rewards),
            (_, Backend or "") => ("arg is null", rewards),
            (_, Tag) => ("Error: ", game.Server.FaultedRequests(Tag)),
            _ => ("Error: ", game.Server.FaultedRequests(Media)),
        };
        Assert.Equal(expected, game.Count(line, LogLevel.Error));
        if (path is Tag or Media)
        {
            // Each reward request reached the faulty step exactly once: nothing is retried by itself.
            Assert.Equal(rewards, game.Server.FaultedRequests(path));
        }
    }

    private static void AssertGameWentOn(FaultGame game)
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
    private static void AssertEachRequestLoggedOnce(FaultGame game)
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
