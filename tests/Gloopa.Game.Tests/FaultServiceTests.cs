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
public sealed class FaultServiceTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public FaultServiceTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _out = output;
    }

    /// <summary>Writes what the run measured (for the test log, not asserted here), then checks the game went on.</summary>
    private void AssertGameWentOn(FaultGame game)
    {
        _out.WriteLine(System.FormattableString.Invariant(
            $"frames {game.Frames}, {game.FramesWhilePending} with a request out; longest frame {game.LongestStepMilliseconds:F1} ms; longest at time scale 0 {game.LongestFrozenSeconds:F2} s; runs {string.Join(",", game.Bot.Scores)}"));
        FaultChecks.AssertGameWentOn(game);
    }

    private const string Backend = "/video_games/";
    private const string Tag = "/ads/vast";
    private const string Media = "/media/";

    [Fact]
    public async Task Without_a_fault_the_revive_ad_plays_and_revives()
    {
        await using var game = await FaultGame.StartAsync();

        Assert.True(game.PlayRuns(2), "two runs did not end");

        Assert.Equal(2, game.Bot.RevivesAccepted);
        Assert.Equal(2, game.Count("qx: on ad complete"));
        Assert.Equal(0, game.Runtime.Log.ErrorCount);
        AssertGameWentOn(game);
        FaultChecks.AssertEachRequestLoggedOnce(game);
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
        FaultChecks.AssertEachRequestLoggedOnce(game);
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

    [Theory]
    [InlineData(Backend)]
    [InlineData(Tag)]
    public async Task Answers_that_arrive_after_the_reward_request_gave_up_are_dropped_and_start_no_ad(string path)
    {
        await using var game = await FaultGame.StartAsync();
        // Held back past the reward request's bound (the fake clock runs 10 s in well under 2 s while a request is out).
        game.Server.SlowDelay = TimeSpan.FromSeconds(2);
        game.Server.FaultPaths = [path];
        game.Server.Fault = FaultKind.Slow;

        var wall = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(game.PlayRuns(1), "the run did not end");
        // Past the hold-back: every late answer has arrived by now, unless the game dropped its request first.
        Assert.True(game.PlayUntil(() => game.Runtime.Http.InFlight + game.Runtime.Web.InFlight == 0 && wall.Elapsed > TimeSpan.FromSeconds(2.5), 60 * 60 * 10),
            "requests stayed out");
        var faultedRewards = game.Bot.RevivesAccepted;
        var runsBefore = game.Bot.Scores.Count;
        game.Server.Fault = FaultKind.None;
        // Two more scene loads: the run that was ending, and a whole run after the fault.
        Assert.True(game.PlayRuns(runsBefore + 2), "no whole run after the fault");

        AssertGameWentOn(game);
        FaultChecks.AssertEachRequestLoggedOnce(game);
        var watchLine = path == Backend ? "nimbo message: reward ad request got no tag list within" : "nimbo message: reward ad request got no tag response within";
        var timedOut = game.Count(watchLine, LogLevel.Error);
        var played = game.Count("qx: on ad complete");
        Assert.InRange(timedOut, 1, faultedRewards);
        // Every reward request ended exactly once: given up by its bound, or played whole. A late tag list can
        // serve a newer reward request that is waiting for one; never one that has ended.
        Assert.Equal(game.Bot.RevivesAccepted, timedOut + played);
        Assert.True(played >= game.Bot.RevivesAccepted - faultedRewards && played >= 1, "no ad played after the fault");
        if (path == Backend)
        {
            Assert.True(game.Count("nimbo message: reward tag list arrived after its request ended; ignored") >= 1);
        }
    }

    [Theory]
    [InlineData(true, null, "qx: ad media did not start playing within")]
    [InlineData(false, 0.5, "qx: ad media stood still at")]
    public async Task A_video_stream_that_never_starts_or_stalls_unfreezes_the_game_within_the_ad_bounds(bool neverStarts, double? stallAt, string line)
    {
        var decoder = new AdFakeVideoDecoder { MediaLength = 2, Width = 64, Height = 36, NeverStarts = neverStarts, StallAt = stallAt };
        await using var game = await FaultGame.StartAsync(video: true, decoder: decoder);

        Assert.True(game.PlayRuns(2), "two runs did not end");

        AssertGameWentOn(game);
        FaultChecks.AssertEachRequestLoggedOnce(game);
        Assert.Equal(2, game.Bot.RevivesAccepted);
        Assert.Equal(2, game.Count(line, LogLevel.Error));
        Assert.Equal(0, game.Count("qx: on ad complete"));
        // The ad had frozen the game: it started, then the bound ended it.
        Assert.True(game.LongestFrozenSeconds >= (neverStarts ? AdTimeouts.MediaStartSeconds : AdTimeouts.MediaStallSeconds) - 0.1);
    }

    [Theory]
    [InlineData(FaultKind.Status500)]
    [InlineData(FaultKind.TenMegabytes)]
    public async Task A_failing_connectivity_probe_covers_the_game_until_it_answers_again_and_the_game_then_plays_on(FaultKind fault)
    {
        await using var game = await FaultGame.StartAsync(probeThroughFaults: true);
        game.Server.FaultPaths = ["/generate_204"];
        game.Server.Fault = fault;
        var check = game.Runtime.Components.FindFirst<DeviceOffline>()!;

        Assert.True(game.PlayUntil(() => check.IsOffline && check.OfflinePanel!.ActiveSelf, 60 * 10), "the failing probe did not cover the game");
        game.Server.Fault = FaultKind.None;
        Assert.True(game.PlayUntil(() => !check.IsOffline && !check.OfflinePanel!.ActiveSelf, 60 * 10), "the cover stayed after the probe answered");
        Assert.True(game.PlayRuns(1), "no run after the connection came back");

        AssertGameWentOn(game);
        FaultChecks.AssertEachRequestLoggedOnce(game);
        Assert.Equal(0, game.Runtime.Log.ErrorCount);
    }

    [Fact]
    public async Task Services_that_go_down_mid_game_leave_it_playable_and_each_refused_request_is_logged_once()
    {
        await using var game = await FaultGame.StartAsync();
        // The start-up sequence gets its answers; then the services go away before the first revive offer.
        Assert.True(game.PlayUntil(() => API_Manager.USER_IP.Length > 0 && game.Runtime.Http.InFlight == 0, 600), "the start-up did not finish");
        await game.Server.StopAsync();

        Assert.True(game.PlayRuns(2), "two runs did not end");

        AssertGameWentOn(game);
        FaultChecks.AssertEachRequestLoggedOnce(game);
        Assert.Equal(2, game.Bot.RevivesAccepted);
        Assert.Equal(2, game.Count("arg is null", LogLevel.Error));
        Assert.True(game.Count("http: GET " + game.Server.BaseUrl + "/video_games/production/23 failed: cannot connect") >= 2);
    }

    [Fact]
    public async Task Services_that_refuse_every_connection_from_the_start_leave_the_game_playable()
    {
        var closed = FaultServer.ClosedPortUrl();
        await using var game = await FaultGame.StartAsync(serviceUrl: closed);

        Assert.True(game.PlayRuns(2), "two runs did not end");

        AssertGameWentOn(game);
        FaultChecks.AssertEachRequestLoggedOnce(game);
        Assert.Equal(2, game.Bot.RevivesAccepted);
        Assert.Equal(2, game.Count("arg is null", LogLevel.Error));
        Assert.Equal(1, game.Count("qx: normal ad error on request: "));
        Assert.Equal(string.Empty, API_Manager.USER_IP);
        // Every request went out and failed: the start-up four and the list loads and reward loads after.
        Assert.Equal(0, game.Runtime.Http.InFlight);
        Assert.All(game.Lines().Where(l => l.Text.StartsWith("http: ", StringComparison.Ordinal) && l.Text.Contains(" failed: ", StringComparison.Ordinal)),
            l => Assert.Contains("cannot connect", l.Text));
    }
}
