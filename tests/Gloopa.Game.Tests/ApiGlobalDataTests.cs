/*
 * Runs the regular and the reward load of the global data against a scripted HTTP server and
 * checks what reaches the listener, the static FLAG_AD_VOLUME and the log. InitializeAsync starts
 * the manager and lets its start-up requests finish before it subscribes to _event, so _received
 * holds the answers to the test's own loads. The two helpers script an answer, start a load and
 * step the engine until nothing is in flight. A null entry in _received means an empty list or a
 * reported failure, whereas no entry at all means that cutting the regular answer failed.
 */
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The global-data loads over real HTTP: what each listener gets, the volume flag, and the log lines.</summary>
public sealed class ApiGlobalDataTests : IAsyncLifetime
{
    private const string Path = "/video_games/production/23";
    /// <summary>
    /// Slashes are escaped as \/ so that the loads have to unescape them. The two lists differ in
    /// length and content, which shows which of them a load has read.
    /// </summary>
    private const string TwoTags = "{\"game\":[{\"id\":23,\"name\":\"Gloopa\",\"device\":\"android\"}],\"score\":[],"
        + "\"tags_regular\":[{\"tag\":\"https:\\/\\/ads.example\\/v?ua={UA}&ip={IP}\"},{\"tag\":\"https:\\/\\/ads.example\\/a?cb={CB}\"}],"
        + "\"tags_reward\":[{\"tag\":\"https:\\/\\/ads.example\\/r?id={ADVERTISERID}\"}],\"flag_ad_volume\":1}";

    private ApiScriptedServer _server = null!;
    private ApiTestContext _context = null!;
    private readonly MyEvent _event = new();
    /// <summary>
    /// Holds one entry for each time _event is raised, null included, so a null answer can be told
    /// from no answer.
    /// </summary>
    private readonly List<object?> _received = new();

    /// <summary>
    /// The order matters: the context needs the server's address, and the listener comes last so
    /// that nothing from the start-up is recorded. The start-up requests this same path, which is
    /// why later checks take the last log line or request.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ApiScriptedServer.StartAsync();
        _context = new ApiTestContext(_server.BaseUrl);
        _context.StartManager();
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the start-up requests");
        _event.AddListener(_received.Add);
    }

    public async Task DisposeAsync()
    {
        _context.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The answer has to be scripted before the load starts. The assertions that follow rely on the
    /// answer's handler having run once InFlight is back at 0.
    /// </summary>
    private void LoadRegular(string body, int status = 200)
    {
        _server.Answer(Path, body, status);
        API_Manager.instance!.LoadGlobalGameData(_event);
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the global data");
    }

    private void LoadReward(string body, int status = 200)
    {
        _server.Answer(Path, body, status);
        API_Manager.instance!.LoadGlobalGameDataReward(_event);
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the global data");
    }

    [Fact]
    public void RegularLoadHandsOutTheTagsInOrderWithPlainSlashesAndSetsTheFlag()
    {
        LoadRegular(TwoTags);

        var tags = Assert.IsType<RegualTagsCustom>(Assert.Single(_received));
        Assert.Equal(["https://ads.example/v?ua={UA}&ip={IP}", "https://ads.example/a?cb={CB}"], tags.tags_regular.Select(t => t.tag));
        Assert.True(API_Manager.FLAG_AD_VOLUME);
        // The logged body still holds its \/ escapes while the tags above have plain slashes, so
        // the log gets the text as received.
        Assert.Contains("ggd: " + TwoTags, _context.Engine.LogLines("ggd: "));
        Assert.Equal("USER_AGENT: " + API_Manager.USER_AGENT, _context.Engine.LogLines("USER_AGENT: ").Last());
        Assert.Equal("flag_ad_volume: True", _context.Engine.LogLines("flag_ad_volume: ").Last());
        Assert.Equal("GET", _server.RequestsTo(Path).Last().Method);
    }

    [Fact]
    public void RewardLoadHandsOutTheRewardTagsAndLeavesTheFlag()
    {
        // The body carries flag 1, so a flag that is still false afterwards shows that the reward
        // load doesn't write it.
        API_Manager.FLAG_AD_VOLUME = false;

        LoadReward(TwoTags);

        var tags = Assert.IsType<RewardTagsCustom>(Assert.Single(_received));
        Assert.Equal(["https://ads.example/r?id={ADVERTISERID}"], tags.tags_reward.Select(t => t.tag));
        Assert.False(API_Manager.FLAG_AD_VOLUME);
    }

    [Fact]
    public void AnEmptyRegularListAnswersNullAndLeavesTheFlag()
    {
        // Set against the body's 0: had the flag been read despite the empty list, it would now be
        // false.
        API_Manager.FLAG_AD_VOLUME = true;

        LoadRegular("{\"tags_regular\":[],\"tags_reward\":[{\"tag\":\"http://a/b\"}],\"flag_ad_volume\":0}");

        Assert.Equal([null], _received);
        Assert.True(API_Manager.FLAG_AD_VOLUME);
        Assert.Contains(_context.Runtime.Log.Recent, l => l is { Level: Gloopa.Engine.Diagnostics.LogLevel.Error, Text: "ggd: regular ad list is empty" });
    }

    [Fact]
    public void AnEmptyRewardListAnswersNull()
    {
        LoadReward("{\"tags_regular\":[{\"tag\":\"http://a/b\"}],\"tags_reward\":[],\"flag_ad_volume\":0}");

        Assert.Equal([null], _received);
        Assert.Contains(_context.Runtime.Log.Recent, l => l is { Level: Gloopa.Engine.Diagnostics.LogLevel.Error, Text: "ggd: reward ad list is empty" });
    }

    /// <summary>
    /// The tag list in these bodies is good, yet the listener gets nothing: a flag that can't be
    /// read stops the regular load before it raises the event, and the old flag value stays.
    /// </summary>
    [Theory]
    [InlineData("\"flag_ad_volume\": 1")]
    [InlineData("\"flag_ad_volume\":\"1\"")]
    [InlineData("\"flag_ad_volume\":true")]
    [InlineData("\"volume\":1")]
    public void ABadFlagFailsTheRegularLoadWithoutAnAnswer(string flag)
    {
        API_Manager.FLAG_AD_VOLUME = true;

        LoadRegular("{\"tags_regular\":[{\"tag\":\"http://a/b\"}],\"tags_reward\":[],\"x\":0," + flag + "}");

        Assert.Empty(_received);
        Assert.True(API_Manager.FLAG_AD_VOLUME);
        var error = Assert.Single(_context.Engine.LogLines("trial error: "));
        Assert.Contains("; ", error);
        // The regular load logs its failure at Info level; the reward load logs the same prefix at
        // Error level.
        Assert.Contains(_context.Runtime.Log.Recent, l => l.Level == Gloopa.Engine.Diagnostics.LogLevel.Info && l.Text == error);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(9, false)]
    public void TheFlagDigitDecidesTheVolumeCheck(int digit, bool expected)
    {
        // Starting from the opposite value forces a write in each row. For digit 2 the flag starts
        // as true and must end as false.
        API_Manager.FLAG_AD_VOLUME = !expected;

        LoadRegular("{\"tags_regular\":[{\"tag\":\"http://a/b\"}],\"tags_reward\":[],\"flag_ad_volume\":" + digit + "}");

        Assert.Single(_received);
        Assert.Equal(expected, API_Manager.FLAG_AD_VOLUME);
        Assert.Equal("flag_ad_volume: " + (expected ? "True" : "False"), _context.Engine.LogLines("flag_ad_volume: ").Last());
    }

    /// <summary>
    /// The regular load needs the tags_reward key to be present although it hands out the regular
    /// tags. The same body makes the reward load answer null, so the two loads differ in how they
    /// report a failure.
    /// </summary>
    [Fact]
    public void WithoutRewardKeyTheRegularLoadFailsSilentlyAndTheRewardLoadAnswersNull()
    {
        const string body = "{\"tags_regular\":[{\"tag\":\"http://a/b\"}],\"flag_ad_volume\":1}";

        LoadRegular(body);
        Assert.Empty(_received);
        Assert.Single(_context.Engine.LogLines("trial error: "));

        LoadReward(body);
        Assert.Equal([null], _received);
        // Filtering by Error level leaves out the line of the regular load, which has the same
        // prefix but Info level.
        var errors = _context.Runtime.Log.Recent.Where(l => l.Level == Gloopa.Engine.Diagnostics.LogLevel.Error && l.Text.StartsWith("trial error: ", StringComparison.Ordinal));
        Assert.Single(errors);
    }

    [Fact]
    public void ATagUrlWithACommaIsCutAtTheComma()
    {
        // The first piece ends in size=300, and the two characters dropped for a closing quote and
        // brace take its zeros, leaving size=3. The piece 250&x=1 holds no http and is skipped.
        LoadRegular("{\"tags_regular\":[{\"tag\":\"http://a.example/t?size=300,250&x=1\"},{\"tag\":\"http://b.example/t\"}],\"tags_reward\":[],\"flag_ad_volume\":0}");

        var tags = Assert.IsType<RegualTagsCustom>(Assert.Single(_received));
        Assert.Equal(["http://a.example/t?size=3", "http://b.example/t"], tags.tags_regular.Select(t => t.tag));
    }

    /// <summary>
    /// A list with objects but no http address gives a record without tags, not null. Null is kept
    /// for a list that is empty in the body, so a listener must handle both.
    /// </summary>
    [Fact]
    public void ObjectsWithoutHttpGiveAnEmptyRecord()
    {
        LoadRegular("{\"tags_regular\":[{\"tag\":\"ftp://a.example/t\"}],\"tags_reward\":[],\"flag_ad_volume\":0}");

        var tags = Assert.IsType<RegualTagsCustom>(Assert.Single(_received));
        Assert.Empty(tags.tags_regular);
    }

    [Fact]
    public void RejectedRegularLoadLogsAndAnswersNull()
    {
        LoadRegular("busy", status: 500);

        Assert.Equal([null], _received);
        var line = _context.Engine.LogLines("qx: normal ad error on request: ").Last();
        Assert.Contains("500", line);
        Assert.Contains("\n, ", line);
    }

    [Fact]
    public void RejectedRewardLoadAnswersNullWithoutALine()
    {
        // The start-up requests may already have logged lines with this prefix, so the count is
        // compared before and after instead of being expected to be zero.
        var before = _context.Runtime.Log.Recent.Count(l => l.Text.StartsWith("qx: ", StringComparison.Ordinal));

        LoadReward("busy", status: 500);

        Assert.Equal([null], _received);
        Assert.Equal(before, _context.Runtime.Log.Recent.Count(l => l.Text.StartsWith("qx: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The event is optional. The helper always passes _event, so the steps are written out here
    /// with null.
    /// </summary>
    [Fact]
    public void WithNoEventTheRegularLoadStillSetsTheFlag()
    {
        API_Manager.FLAG_AD_VOLUME = false;
        _server.Answer(Path, TwoTags);

        API_Manager.instance!.LoadGlobalGameData(null);
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the global data");

        Assert.True(API_Manager.FLAG_AD_VOLUME);
    }

    [Fact]
    public void ARewardListenerThatThrowsStillMeansOneAnswer()
    {
        var calls = 0;
        // The recording listener was added first, in InitializeAsync, and has the tags before this
        // one throws. If the failure led to a second answer of null, both counts checked below
        // would be 2.
        _event.AddListener(_ =>
        {
            calls++;
            throw new InvalidOperationException("listener broke");
        });

        LoadReward(TwoTags);

        Assert.Equal(1, calls);
        Assert.Single(_received);
        Assert.Contains("listener broke", Assert.Single(_context.Engine.LogLines("trial error: ")));
    }

    [Fact]
    public void GarbageAnswersNeverReachTheGameAsAnException()
    {
        LoadRegular("\\u12");
        LoadRegular("]]]}{{{");
        LoadReward("\\");
        LoadReward("tags_reward");

        // The two nulls match the two reward loads; the regular loads fail without an answer.
        Assert.Equal([null, null], _received);
        // No such line means that no exception got as far as the HTTP client's own handler; the
        // loads caught them all.
        Assert.Empty(_context.Runtime.Log.Find("http: resolve handler"));
    }
}
