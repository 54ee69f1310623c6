/*
 * Runs the backend client over real HTTP against local services and checks what its static
 * members, the engine log and the identity database hold afterwards. The test framework calls
 * InitializeAsync before each test and DisposeAsync after it, so no test shares services, a data
 * folder or a context with another. The services start first because the context needs their base
 * URL. Each test loads the manager's scene, steps frames until the network work is done, and then
 * asserts.
 */
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The backend client against the real local services: the start-up sequence end to end and a score round trip.</summary>
public sealed class ApiStartupTests : IAsyncLifetime
{
    private ApiLocalServices _services = null!;
    private ApiTestContext _context = null!;

    public async Task InitializeAsync()
    {
        _services = await ApiLocalServices.StartAsync();
        _context = new ApiTestContext(_services.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        // The engine goes before the services, in reverse order of creation, so the client is gone
        // before its server stops.
        _context.Dispose();
        await _services.DisposeAsync();
    }

    /// <summary>
    /// Both counts must be zero in the same check: with no request in flight, work can still be
    /// pending for the main thread.
    /// </summary>
    private void Settle(string what) => _context.StepUntil(() => _context.Runtime.Http.InFlight == 0 && _context.Runtime.MainThread.Pending == 0, what);

    [Fact]
    public void StartUpFillsEveryIdentityValueAndReadsTheGlobalData()
    {
        _context.StartManager();
        // Waits for the second "ip: " line before settling, so the log asserts below read a
        // finished start-up.
        _context.StepUntil(() => _context.Engine.LogLines("ip: ").Count == 2, "both identity answers");
        Settle("the start-up");

        var id = _context.Runtime.Android.AdvertisingId;
        Assert.Equal(id, API_Manager.ADVERTISING_ID);
        // Comparing the whole list proves that exactly one row was stored, not just that the id is
        // among them.
        Assert.Equal([id], _services.StoredDeviceIds());
        // Both answers hold the same address; the upload's cut keeps the closing quote, and the last answer wins.
        Assert.Contains(API_Manager.USER_IP, new[] { "127.0.0.1", "127.0.0.1\"" });
        Assert.True(API_Manager.FLAG_AD_VOLUME);
        Assert.Equal(["flag_ad_volume: True"], _context.Engine.LogLines("flag_ad_volume: "));
        Assert.Single(_context.Engine.LogLines("leaderboard is empty"));
        Assert.Empty(_context.Engine.LogLines("trial error: "));
        Assert.Equal(0, _context.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void TheLocalTagListsComeOutWithTheirMacros()
    {
        _context.StartManager();
        Settle("the start-up");
        var regular = new List<object?>();
        var reward = new List<object?>();
        var onRegular = new MyEvent();
        var onReward = new MyEvent();
        // The listeners are attached before the loads begin. Each list grows by one per raise, so
        // Assert.Single below also proves that each event fired once.
        onRegular.AddListener(regular.Add);
        onReward.AddListener(reward.Add);

        API_Manager.instance!.LoadGlobalGameData(onRegular);
        API_Manager.instance.LoadGlobalGameDataReward(onReward);
        Settle("both loads");

        var tags = Assert.IsType<RegualTagsCustom>(Assert.Single(regular)).tags_regular;
        Assert.Equal(2, tags.Count);
        Assert.All(tags, t => Assert.StartsWith(_services.BaseUrl + "/", t.tag));
        Assert.All(tags, t => Assert.Contains("{UA}", t.tag));
        var rewardTag = Assert.Single(Assert.IsType<RewardTagsCustom>(Assert.Single(reward)).tags_reward);
        Assert.Contains("{ADVERTISERID}", rewardTag.tag);
    }

    [Fact]
    public void AnUploadedScoreShowsInTheReloadedList()
    {
        _context.StartManager();
        Settle("the start-up");
        var updates = new List<object?>();
        API_Manager.OnLeaderboardListUpdated.AddListener(updates.Add);

        API_Manager.UploadScore("Zo", 12.0);
        // The second upload waits for the first reload, so updates[1] is the list fetched after
        // both scores were sent.
        _context.StepUntil(() => updates.Count == 1, "the reloaded list");
        API_Manager.UploadScore("Ann Lee", 30.4);
        _context.StepUntil(() => updates.Count == 2, "the second reload");

        var rows = Assert.IsType<Score[]>(updates[1]);
        // The higher score comes first although it was uploaded last, and 30.4 comes back as the
        // whole number 30.
        Assert.Equal([("Ann Lee", 30), ("Zo", 12)], rows.Select(r => (r.player, r.score)));
        Assert.Equal(2, _context.Engine.LogLines("score upload response: ").Count);
    }
}
