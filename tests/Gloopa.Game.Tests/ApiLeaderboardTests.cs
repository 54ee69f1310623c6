/*
 * Tests the top-score load and the score upload against a scripted server, through static methods
 * and without starting a manager. A filled list goes to the caller's event and then to the static
 * OnLeaderboardListUpdated; _received and _updated record the two separately. An empty list or a
 * failure reaches the caller alone, as an empty array or as null. A successful upload starts a new
 * load, whose rows come back through the class-wide event.
 */
using Gloopa.Engine.Diagnostics;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The top-score load and the score upload over real HTTP.</summary>
public sealed class ApiLeaderboardTests : IAsyncLifetime
{
    private const string TopPath = "/video_games/topscore/23";
    private const string SavePath = "/video_games/score/save";

    private ApiScriptedServer _server = null!;
    private ApiTestContext _context = null!;
    private readonly MyEvent _event = new();
    private readonly List<object?> _received = new();
    private readonly List<object?> _updated = new();

    public async Task InitializeAsync()
    {
        _server = await ApiScriptedServer.StartAsync();
        _context = new ApiTestContext(_server.BaseUrl);
        _event.AddListener(_received.Add);
        API_Manager.OnLeaderboardListUpdated.AddListener(_updated.Add);
    }

    public async Task DisposeAsync()
    {
        _context.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The answer has to be scripted before the load starts; a test can check both event lists once
    /// nothing is in flight.
    /// </summary>
    private void Load(string body, int status = 200)
    {
        _server.Answer(TopPath, body, status);
        API_Manager.LoadTopScoreList(_event);
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the top-score list");
    }

    private void Settle() => _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the requests in flight");

    [Fact]
    public void AListGoesToTheCallerAndToTheClassWideEvent()
    {
        const string body = "[{\"player\":\"A\",\"score\":10},{\"player\":\"B\",\"score\":7}]";

        Load(body);

        var rows = Assert.IsType<Score[]>(Assert.Single(_received));
        Assert.Equal([("A", 10), ("B", 7)], rows.Select(r => (r.player, r.score)));
        // Both events pass the same array object, so a listener that changes it changes what the
        // other one sees.
        Assert.Same(rows, Assert.Single(_updated));
        // The HTTP client's own lines are filtered out and the rest must match in full and in
        // order. With two rows in the list, just the first is logged.
        Assert.Equal(
            ["loading top score list for gameid: 23", "top 20: " + body, "score count: 2", "score 0: player:A, score:10"],
            _context.Runtime.Log.Recent.Select(l => l.Text).Where(t => !t.StartsWith("http: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void OneRowIsAListOfOne()
    {
        Load("[{\"player\":\"Solo\",\"score\":42}]");

        var row = Assert.Single(Assert.IsType<Score[]>(Assert.Single(_received)));
        Assert.Equal(("Solo", 42), (row.player, row.score));
    }

    /// <summary>
    /// Spaces are accepted before and after the number. Tabs, line breaks and other white space in
    /// the same places make the load fail, as the rows of
    /// ABodyThatDoesNotFitGivesNullAndATrialError show.
    /// </summary>
    [Theory]
    [InlineData("[{\"player\":\"A\",\"score\":  7  }]", 7)]
    [InlineData("[{\"player\":\"A\",\"score\": -7}]", -7)]
    [InlineData("[{\"player\":\"A\",\"score\":7 },{\"player\":\"B\",\"score\":6}]", 7)]
    public void SpacesAroundAScoreAreItsOnlyBlanks(string body, int expected)
    {
        Load(body);

        Assert.Equal(expected, Assert.IsType<Score[]>(Assert.Single(_received))[0].score);
    }

    /// <summary>
    /// The text [] anywhere in the body counts as an empty list, so a player named [] hides a row
    /// with score 5. Such a list doesn't raise the class-wide event.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[{\"player\":\"[]\",\"score\":5}]")]
    public void AnyEmptyArrayTextMeansAnEmptyList(string body)
    {
        Load(body);

        Assert.Empty(Assert.IsType<Score[]>(Assert.Single(_received)));
        Assert.Empty(_updated);
        Assert.Single(_context.Engine.LogLines("leaderboard is empty"));
    }

    /// <summary>
    /// The rows with tabs and line breaks pin a rule narrower than the default of int.Parse, which
    /// would accept this white space around a number.
    /// </summary>
    [Theory]
    [InlineData("[{\"player\":\"A\",\"score\":7.5}]")]
    [InlineData("[{\"player\":\"A\",\"score\":\"7\"}]")]
    [InlineData("[{\"player\":\"A\", \"score\":7}]")]
    [InlineData("[{\"player\":\"A\",\"score\":7}]\n")]
    [InlineData("[{\"player\":\"A\",\"score\":\t7}]")]
    [InlineData("[{\"player\":\"A\",\"score\":\n7}]")]
    [InlineData("[{\"player\":\"A\",\"score\":\r7}]")]
    [InlineData("[{\"player\":\"A\",\"score\":\v7}]")]
    [InlineData("[{\"player\":\"A\",\"score\":\f7}]")]
    [InlineData("[{\"player\":\"A\",\"score\":7\t}]")]
    [InlineData("[{\"player\":\"A\",\"score\":7\r\n},{\"player\":\"B\",\"score\":6}]")]
    [InlineData("[{\"score\":7,\"player\":\"A\"}]")]
    [InlineData("")]
    [InlineData("<html>oops</html>")]
    public void ABodyThatDoesNotFitGivesNullAndATrialError(string body)
    {
        Load(body);

        Assert.Equal([null], _received);
        Assert.Empty(_updated);
        var line = Assert.Single(_context.Runtime.Log.Recent, l => l.Text.StartsWith("trial error: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        // The logged text includes the stack trace, recognised here by a frame of API_Manager.
        Assert.Contains("at Korbex.Vantrel.API_Manager", line.Text);
    }

    [Fact]
    public void ARejectedLoadGivesNullWithoutALine()
    {
        // The body is a valid list, so the status alone causes the null. The missing "top 20: "
        // line shows that the body isn't logged either.
        Load("[{\"player\":\"A\",\"score\":7}]", status: 502);

        Assert.Equal([null], _received);
        Assert.Empty(_updated);
        Assert.Empty(_context.Engine.LogLines("trial error: "));
        Assert.Empty(_context.Engine.LogLines("top 20: "));
    }

    [Fact]
    public void AThrowingListenerOfTheClassWideEventDoesNotAnswerTheCallerTwice()
    {
        // The caller has its rows before this listener throws. The exception is caught and logged,
        // and a second answer of null would break the Single check on _received.
        API_Manager.OnLeaderboardListUpdated.AddListener(_ => throw new InvalidOperationException("panel broke"));

        Load("[{\"player\":\"A\",\"score\":7}]");

        Assert.IsType<Score[]>(Assert.Single(_received));
        Assert.Contains("panel broke", Assert.Single(_context.Engine.LogLines("trial error: ")));
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 becomes 12, 13.5 becomes 14 and -2.5 becomes -2.
    /// </summary>
    [Theory]
    [InlineData(12.0, "12")]
    [InlineData(12.5, "12")]
    [InlineData(13.5, "14")]
    [InlineData(-2.5, "-2")]
    [InlineData(7.49, "7")]
    public void UploadSendsTheFieldsInOrderWithTheRoundedScore(double score, string sent)
    {
        _server.Answer(SavePath, "{\"status\":\"ok\"}");
        API_Manager.USER_IP = "198.51.100.20";

        API_Manager.UploadScore("Zo", score);
        _context.StepUntil(() => _server.RequestsTo(SavePath).Count == 1, "the upload");

        var request = _server.RequestsTo(SavePath)[0];
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded", request.ContentType);
        Assert.Equal(
            [new("video_game_id", "23"), new("player", "Zo"), new("score", sent), new("ip", "198.51.100.20"), new("ua", "android")],
            request.Form);
    }

    [Fact]
    public void UploadBeforeAnyAddressSendsAnEmptyIpAndReloadsAfterSuccess()
    {
        _server.Answer(SavePath, "{\"status\":\"ok\",\"message\":\"score saved\"}");
        _server.Answer(TopPath, "[{\"player\":\"Zo\",\"score\":12}]");

        API_Manager.UploadScore("Zo", 12);
        // Waits for the reload's request itself, because InFlight may drop to 0 between the
        // upload's answer and the reload. Settle then lets the list arrive.
        _context.StepUntil(() => _server.RequestsTo(TopPath).Count == 1, "the reload");
        Settle();

        // Index 3 is the ip field: it is sent empty, not left out, when no address is known yet.
        Assert.Equal("", _server.RequestsTo(SavePath)[0].Form[3].Value);
        Assert.Equal(["score upload response: {\"status\":\"ok\",\"message\":\"score saved\"}"], _context.Engine.LogLines("score upload response: "));
        Assert.Equal("Zo", Assert.Single(Assert.IsType<Score[]>(Assert.Single(_updated))).player);
    }

    [Fact]
    public void ARefusedUploadIsLoggedAndNotReloaded()
    {
        _server.Answer(SavePath, "{\"status\":\"error\"}", status: 400);

        API_Manager.UploadScore("Zo", 12);
        _context.StepUntil(() => _context.Engine.LogLines("upload score error: ").Count == 1, "the refusal");
        // The extra steps give an unwanted reload time to be sent before its absence is checked.
        _context.Engine.Steps(10);
        Settle();

        Assert.Contains("400", _context.Engine.LogLines("upload score error: ")[0]);
        Assert.Empty(_server.RequestsTo(TopPath));
    }

    /// <summary>
    /// The first two values lie one beyond int.MaxValue and one below int.MinValue. The conversion
    /// throws straight to the caller of UploadScore before a request is made, so callers must
    /// expect OverflowException, also for NaN and infinity.
    /// </summary>
    [Theory]
    [InlineData(2147483648.0)]
    [InlineData(-2147483649.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void AScoreOutsideTheIntegerRangeIsNotSent(double score)
    {
        Assert.Throws<OverflowException>(() => API_Manager.UploadScore("Zo", score));
        _context.Engine.Steps(5);

        Assert.Equal(0, _context.Runtime.Http.InFlight);
        Assert.Empty(_server.RequestsTo(SavePath));
    }
}
