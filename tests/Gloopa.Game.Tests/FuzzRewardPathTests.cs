using CsCheck;
using Gloopa.Engine.Diagnostics;

namespace Gloopa.Game.Tests;

/// <summary>
/// Generated global data and VAST answers fed to the whole game: the autopilot plays a run, is hit, accepts
/// the revive, and the reward request meets the generated answers on its way (tag list cut, macro filling,
/// tag request, media scan, audio download from the real media or a missing one). Whatever the answers, the
/// run ends, the game is not left frozen, and nothing but the ad path's own failure lines reaches the error log.
/// </summary>
public sealed class FuzzRewardPathTests : IAsyncLifetime
{
    private const string GlobalData = "/video_games/production/";
    private const string Tag = "/ads/vast";

    /// <summary>The error lines a reward request that gets no ad may write; any other (an exception above all) is a fault.</summary>
    private static readonly string[] AllowedErrors =
    [
        "arg is null",
        "trial error: ",
        "nimbo trial error: ",
        "ggd: reward ad list is empty",
        "ggd: regular ad list is empty",
        "Error: ",
        "nimbo message: reward ad request got no ",
        "qx: ad could not be started: ArgumentOutOfRangeException: a render texture must be",
        "qx: ad media did not start playing within",
        "qx: ad media stood still at",
        "qx: audio ad download gave no answer within",
    ];

    private FaultGame _game = null!;
    private string _realVast = string.Empty;

    public async Task InitializeAsync()
    {
        _game = await FaultGame.StartAsync();
        using var client = new HttpClient();
        _realVast = await client.GetStringAsync(_game.Server.BaseUrl + Tag + "?media=mp3");
    }

    public async Task DisposeAsync() => await _game.DisposeAsync();

    /// <summary>Every http address of a generated text sent to one path of the fault server.</summary>
    private string Local(string text, string path) =>
        text.Replace("http", _game.Server.BaseUrl + path + "?to=", StringComparison.Ordinal);

    [Fact]
    public void Any_tag_list_and_vast_answer_end_the_reward_request_once_and_leave_the_game_unfrozen()
    {
        var globalData = Gen.OneOf(FuzzGlobalData.WellFormed.Select(a => a.Body), FuzzText.Mutated(FuzzGlobalData.WellFormed.Select(a => a.Body)), FuzzText.AnyText);
        // The real document (its media URLs already lead here), mutations of it, and any text with its addresses made local.
        var vast = Gen.OneOf(
            Gen.Const((string?)null),
            FuzzText.Mutated(Gen.Const(_realVast)).Select(s => (string?)s),
            FuzzText.AnyText.Select(s => (string?)Local(s, "/media/")));
        _game.Server.FaultPaths = [GlobalData, Tag];
        _game.Server.Fault = FaultKind.Scripted;
        FuzzRun.Check(Gen.Select(globalData, vast), t =>
        {
            var (data, document) = t;
            _game.Server.ScriptedAnswers[GlobalData] = Local(data, Tag);
            // null: the real VAST document of the local services, whose audio then plays.
            if (document is null)
            {
                _game.Server.ScriptedAnswers.TryRemove(Tag, out _);
            }
            else
            {
                _game.Server.ScriptedAnswers[Tag] = document;
            }
            var linesBefore = _game.Lines().Count;
            var runs = _game.Bot.Scores.Count;
            var rewards = _game.Bot.RevivesAccepted;

            Assert.True(_game.PlayRuns(runs + 1, 60 * 120), "the run did not end");

            Assert.Equal(rewards + 1, _game.Bot.RevivesAccepted);
            Assert.Equal(1f, _game.Runtime.Time.Scale);
            var unexpected = _game.Lines().Skip(linesBefore)
                .Where(l => l.Level == LogLevel.Error && !AllowedErrors.Any(a => l.Text.StartsWith(a, StringComparison.Ordinal)))
                .Select(l => l.Text).ToList();
            Assert.True(unexpected.Count == 0, "unexpected error lines:\n" + string.Join("\n", unexpected));
        }, iterations: 25, stream: 701);

        FaultChecks.AssertGameWentOn(_game);
        FaultChecks.AssertEachRequestLoggedOnce(_game);
        // The real document's ad played where it was drawn: the series reached the end of the path, too.
        Assert.True(_game.Count("qx: on ad complete") >= 1, "no reward ad played in the whole series");
    }
}
