/*
 * Drives the ad bridge in two ways. Some tests call its handlers directly (OnGameFinished,
 * OnGameFinishedReward, the OnAd… events) and look at the outcome at once; others start a request
 * with LoadAdRewarded or a button and step frames until a loopback server's answer has worked its
 * way through. Results are read from the log lines, IsLoadingRewardAd, the message panel and the
 * runtime's time scale, which is 0 while an ad holds the game and 1 afterwards. The user values in
 * API_Manager and VTLAdBridge.rewardType are static, so a test that depends on them sets them
 * itself.
 */
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The ad bridge: tag choice and macros, and the reward request's states against real servers on loopback.</summary>
public class AdBridgeTests
{
    // A backend address that refuses connections: its answers come late and empty, after these tests have looked.
    private const string NoBackend = "http://127.0.0.1:1";

    /// <summary>The backend's global data with one regular tag that refuses connections and the given reward tag list.</summary>
    private static string GlobalData(string rewardTags) =>
        "{\"game\":[],\"score\":[],\"tags_regular\":[{\"tag\":\"http://127.0.0.1:1/r\"}],\"tags_reward\":" + rewardTags + ",\"flag_ad_volume\":0}";

    [Fact]
    public void A_tag_without_macros_is_requested_unchanged()
    {
        using var w = new AdTestWorld();
        var tags = new RegualTagsCustom();
        tags.tags_regular.Add(new TagsRegular("http://127.0.0.1:1/tag?plain=1"));

        w.Bridge.OnGameFinished(tags);

        Assert.Equal(new[] { "nimbo message: loading ad activity" }, w.LogLines("nimbo message: "));
        // The address is logged twice per request, first as received and then after macro filling;
        // two equal lines therefore show that filling changed nothing.
        Assert.Equal(new[] { "ad tag: http://127.0.0.1:1/tag?plain=1", "ad tag: http://127.0.0.1:1/tag?plain=1" }, w.LogLines("ad tag: "));
        Assert.Empty(w.LogLines("UA replaced"));
    }

    [Fact]
    public void Every_occurrence_of_each_macro_is_filled_in_order_and_logged_except_the_cache_buster()
    {
        using var w = new AdTestWorld(NoBackend);
        // These statics feed the macros. They are set after the world is built, and the refusing
        // backend cannot deliver other values before the asserts run.
        API_Manager.USER_IP = "203.0.113.7";
        API_Manager.ADVERTISING_ID = "adid-1";
        var tags = new RewardTagsCustom();
        // {IP} stands here twice so that replacing just the first occurrence would fail the test.
        tags.tags_reward.Add(new TagsReward("http://127.0.0.1:1/t?ip={IP}&again={IP}&cb={CB}&id={ADVERTISERID}&ua={UA}"));
        // The request must be pending before the list is handed over: a list that arrives after
        // its request has ended is dropped.
        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);

        w.Bridge.OnGameFinishedReward(tags);

        var lines = w.LogLines("ad tag: ");
        Assert.Equal(2, lines.Count);
        var final = lines[1];
        Assert.StartsWith("ad tag: http://127.0.0.1:1/t?ip=203.0.113.7&again=203.0.113.7&cb=", final);
        // The cache buster's value is not predictable, so the address is checked up to "&cb=" and
        // again from "&id=" on. The check for a leftover brace below then proves that {CB} itself
        // was filled.
        Assert.EndsWith("&id=adid-1&ua=" + API_Manager.USER_AGENT, final);
        Assert.DoesNotContain("{", final);
        Assert.Equal(new[] { "UA replaced wth: " + API_Manager.USER_AGENT }, w.LogLines("UA replaced wth: "));
        // One line although {IP} occurs twice: the log is per macro, not per occurrence.
        Assert.Equal(new[] { "IP replaced wth: 203.0.113.7" }, w.LogLines("IP replaced wth: "));
        Assert.Equal(new[] { "ADVERTISERID replaced wth: adid-1" }, w.LogLines("ADVERTISERID replaced wth: "));
        Assert.Equal(new[] { "nimbo message: loading ad activity reward" }, w.LogLines("nimbo message: loading"));
    }

    [Fact]
    public void One_tag_is_always_chosen_and_two_tags_give_either_but_never_a_third()
    {
        using var w = new AdTestWorld();
        var one = new RegualTagsCustom();
        one.tags_regular.Add(new TagsRegular("http://127.0.0.1:1/only"));
        var two = new RegualTagsCustom();
        two.tags_regular.Add(new TagsRegular("http://127.0.0.1:1/a"));
        two.tags_regular.Add(new TagsRegular("http://127.0.0.1:1/b"));

        w.Bridge.OnGameFinished(one);
        // The log keeps growing over the calls, so the last line is the filled address of the
        // newest one.
        Assert.Equal("ad tag: http://127.0.0.1:1/only", w.LogLines("ad tag: ")[^1]);
        var seen = new HashSet<string>();
        // Sixty draws make a missed tag practically impossible: with an even choice, the chance of
        // seeing just one of the two is 2 × (1/2)^60, about 2 in 10^18.
        for (var i = 0; i < 60; i++)
        {
            w.Bridge.OnGameFinished(two);
            seen.Add(w.LogLines("ad tag: ")[^1]);
        }

        Assert.Equal(new HashSet<string> { "ad tag: http://127.0.0.1:1/a", "ad tag: http://127.0.0.1:1/b" }, seen);
    }

    [Fact]
    public void A_failing_tag_choice_is_logged_a_reward_request_ends_without_the_panel()
    {
        using var w = new AdTestWorld(NoBackend);
        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);

        // Neither list has a tag to choose from. The failure is caught inside the bridge and
        // logged, under a different prefix for each kind, so neither call throws here.
        w.Bridge.OnGameFinished(new RegualTagsCustom());
        w.Bridge.OnGameFinishedReward(new RewardTagsCustom());

        Assert.Single(w.LogLines("trial error: "));
        Assert.Single(w.LogLines("nimbo trial error: "));
        Assert.False(w.Bridge.IsLoadingRewardAd);
        // An empty list handed over directly ends the request silently. The same empty list coming
        // from the backend takes another path, which logs "arg is null" and shows the panel.
        Assert.False(w.MessagePanel.ActiveSelf);
    }

    [Fact]
    public void A_reward_request_while_one_is_pending_is_dropped_and_keeps_the_first_kind()
    {
        using var w = new AdTestWorld(NoBackend);
        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        var lines = 0;
        // Attached after the first request so that its lines are not counted; no frame is stepped,
        // so the count covers what the second call does directly.
        w.Runtime.Log.LineWritten += _ => lines++;

        // A kind other than RESPAWN, so that overwriting the stored kind would show in the static
        // rewardType.
        w.Bridge.LoadAdRewarded((RewardType)7);

        Assert.Equal(RewardType.RESPAWN, VTLAdBridge.rewardType);
        Assert.True(w.Bridge.IsLoadingRewardAd);
        Assert.Equal(0, lines);
    }

    [Theory]
    [InlineData("failed")]
    [InlineData("complete")]
    public void The_player_events_freeze_and_unfreeze_the_game(string end)
    {
        using var w = new AdTestWorld();
        w.Bridge.OnAdStart();
        Assert.Equal(0f, w.Runtime.Time.Scale);

        if (end == "failed")
        {
            w.Bridge.OnAdFailedToLoad();
        }
        else
        {
            w.Bridge.OnAdComplete();
        }

        Assert.Equal(1f, w.Runtime.Time.Scale);
        // No reward request is pending, so even the failed ad shows no panel; compare the test
        // below where one is pending.
        Assert.False(w.MessagePanel.ActiveSelf);
    }

    [Fact]
    public void A_reward_receiver_that_throws_still_leaves_the_game_running()
    {
        using var w = new AdTestWorld(NoBackend);
        // The player manager is static and could outlive an earlier test; with an instance left
        // over, the delivery might succeed and nothing would throw.
        Quillmarsh.Splotchwick.PlayerManager.ClearInstanceForTests();
        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        // Freezes the game first. Without this the scale might be 1 all along and the last assert
        // would prove nothing.
        w.Bridge.OnAdStart();

        // No player controller is loaded, so delivering the reward fails.
        Assert.ThrowsAny<Exception>(() => w.Bridge.OnAdComplete());

        Assert.Equal(1f, w.Runtime.Time.Scale);
    }

    [Fact]
    public void A_failure_of_any_ad_while_a_reward_request_is_pending_shows_the_panel()
    {
        using var w = new AdTestWorld(NoBackend);
        // No ad is started here, so a scale other than 1 is set by hand to make the reset visible.
        w.Runtime.Time.Scale = 0.5f;
        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);

        // The event carries no hint of which ad failed; the pending reward request alone decides
        // that the panel appears.
        w.Bridge.OnAdFailedToLoad();

        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.True(w.MessagePanel.ActiveSelf);
        Assert.False(w.Bridge.IsLoadingRewardAd);
    }

    [Fact]
    public async Task An_empty_reward_list_shows_the_panel()
    {
        await using var server = await ApiScriptedServer.StartAsync();
        server.Answer("/video_games/production/23", GlobalData(rewardTags: "[]"));
        using var w = new AdTestWorld(server.BaseUrl);

        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        w.StepUntil(() => w.MessagePanel.ActiveSelf, "the message panel");

        Assert.Single(w.LogLines("arg is null"));
        Assert.False(w.Bridge.IsLoadingRewardAd);
    }

    [Fact]
    public async Task A_new_reward_request_while_the_panel_is_shown_is_accepted_and_leaves_the_panel_up()
    {
        await using var server = await ApiScriptedServer.StartAsync();
        server.Answer("/video_games/production/23", GlobalData(rewardTags: "[]"));
        using var w = new AdTestWorld(server.BaseUrl);
        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        w.StepUntil(() => w.MessagePanel.ActiveSelf, "the message panel");
        // Building the world may already have asked for this path, so the second request is
        // counted relative to this number.
        var requestsBefore = server.RequestsTo("/video_games/production/23").Count;

        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);

        Assert.True(w.Bridge.IsLoadingRewardAd);
        Assert.True(w.MessagePanel.ActiveSelf);
        w.StepUntil(() => server.RequestsTo("/video_games/production/23").Count == requestsBefore + 1, "the second tag list request");
        w.StepUntil(() => w.LogLines("arg is null").Count == 2, "the second empty answer");
        Assert.False(w.Bridge.IsLoadingRewardAd);
        Assert.True(w.MessagePanel.ActiveSelf);
    }

    [Theory]
    [InlineData("server error")]
    [InlineData("no fill")]
    public async Task A_tag_that_gives_no_ad_shows_the_panel(string fault)
    {
        await using var services = await ApiLocalServices.StartAsync();
        if (fault == "no fill")
        {
            services.Host.Faults.AdNoFill = true;
        }
        else
        {
            // Just the tag request fails; null leaves the other paths to their normal answers,
            // which the tag list needs to arrive at all.
            services.Host.Faults.StatusForPath = path => path == "/ads/vast" ? 500 : null;
        }
        using var w = new AdTestWorld(services.BaseUrl);

        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        w.StepUntil(() => w.MessagePanel.ActiveSelf, "the message panel");

        Assert.False(w.Bridge.IsLoadingRewardAd);
        Assert.Equal(0, w.Loading);
        // The two faults end alike for the player but differ in the log: a 500 gives one "Error: "
        // line and no response line, while no fill is a successful answer and gives the reverse.
        Assert.Equal(fault == "no fill" ? 0 : 1, w.LogLines("Error: ").Count);
        Assert.Equal(fault == "no fill" ? 1 : 0, w.LogLines("tag response: ").Count);
    }

    [Fact]
    public async Task Retrying_hides_the_panel_and_asks_again_with_the_stored_kind()
    {
        await using var services = await ApiLocalServices.StartAsync();
        services.Host.Faults.AdNoFill = true;
        using var w = new AdTestWorld(services.BaseUrl);
        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        w.StepUntil(() => w.MessagePanel.ActiveSelf, "the message panel");
        // Lifted before the click, so the retry's own tag request gets an ad. The count of 2 below
        // is the unfilled request plus this one.
        services.Host.Faults.AdNoFill = false;

        w.Button("ButtonAdRetry").Click();

        Assert.False(w.MessagePanel.ActiveSelf);
        Assert.True(w.Bridge.IsLoadingRewardAd);
        w.StepUntil(() => w.Started == 1, "the ad to start");
        Assert.Equal(2, services.Host.AdTagRequests.Count);
        Assert.Equal(0f, w.Runtime.Time.Scale);
    }

    [Fact]
    public async Task A_reward_tag_list_that_never_comes_ends_the_request_after_the_bound()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld(services.BaseUrl);
        // Lets the start-up requests finish first, so that the delay set next holds back the tag
        // list and not them.
        w.WaitForIdentity();
        // The delay runs in real time while the steps below advance the test's clock, so 10.1
        // stepped seconds must pass in under 2 real ones for the list to be late.
        services.Host.Faults.Delay = TimeSpan.FromSeconds(2);

        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        // The bound is 10 s: at 9.9 the request is still pending, and 9.9 + 0.2 = 10.1 is just
        // past it.
        w.StepSeconds(9.9);
        Assert.True(w.Bridge.IsLoadingRewardAd);
        w.StepSeconds(0.2);

        Assert.True(w.MessagePanel.ActiveSelf);
        Assert.False(w.Bridge.IsLoadingRewardAd);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Equal(new[] { "nimbo message: reward ad request got no tag list within 10 s; request ended" },
            w.LogLines("nimbo message: reward ad request"));
        // The answer that comes later is dropped: no tag is requested, no ad starts.
        w.StepUntil(() => w.LogLines("nimbo message: reward tag list arrived after").Count == 1, "the late answer");
        // A few more frames, so that a late list wrongly accepted would have time to request its
        // tag.
        w.StepSeconds(0.5);
        Assert.Empty(w.LogLines("nimbo message: loading ad activity reward"));
        Assert.Equal(0, w.Loading);
    }

    [Fact]
    public async Task A_tag_response_that_never_comes_ends_the_request_after_the_bound()
    {
        // The listener never accepts or answers, but the system still completes the connection.
        // The tag request therefore hangs, where a closed port would be refused at once and end as
        // an error. Port 0 lets the system pick a free one.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var silentPort = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        await using var server = await ApiScriptedServer.StartAsync();
        server.Answer("/video_games/production/23", GlobalData(rewardTags: "[{\"tag\":\"http://127.0.0.1:" + silentPort + "/vast\"}]"));
        using var w = new AdTestWorld(server.BaseUrl);

        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        // The second "ad tag: " line is the filled address, so the wait for the response is under
        // way and the 10.1 s that follow exceed its bound of 10 s.
        w.StepUntil(() => w.LogLines("ad tag: ").Count == 2, "the tag request");
        w.StepSeconds(10.1);

        Assert.True(w.MessagePanel.ActiveSelf);
        Assert.False(w.Bridge.IsLoadingRewardAd);
        Assert.Single(w.LogLines("nimbo message: reward ad request got no tag response within 10 s"));
        // Running out of time is reported by its own message and not also as a request error.
        Assert.Empty(w.LogLines("Error: "));
    }

    [Fact]
    public async Task The_menu_control_plays_a_regular_ad_that_gives_no_reward()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld(services.BaseUrl, gameScene: true);
        w.WaitForIdentity();

        w.Button("ButtonWatchAd").Click();
        w.StepUntil(() => w.Started == 1, "the regular ad to start");
        Assert.Equal(0f, w.Runtime.Time.Scale);
        // A regular ad leaves the reward flag alone, so its end has no reward to deliver and a
        // failure would show no panel.
        Assert.False(w.Bridge.IsLoadingRewardAd);
        w.StepUntil(() => w.Completed == 1, "the end of the regular ad");

        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.False(w.MessagePanel.ActiveSelf);
        // The reward variant of this message begins with the same words, so a single match also
        // rules out a reward ad having been loaded.
        Assert.Single(w.LogLines("nimbo message: loading ad activity"));
        Assert.Empty(w.LogLines("GameOver"));
    }
}
