/*
 * Starts the real game scene against services run on this machine and checks what the backend
 * client and the leaderboard gate leave behind after scene reloads, with delayed answers and with
 * the host stopped. xUnit makes a new instance for each test, so InitializeAsync and DisposeAsync
 * give every test its own services. Client and gate are reached through static members, so
 * StartGame resets that shared state before it builds a context. The tests then step frames until
 * the awaited log lines are there and no request is in flight, and read the results from the
 * statics and the log.
 */
using Gloopa.Game.Scene;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The backend client and the leaderboard gate inside the real game scene, with the services up and down.</summary>
public sealed class LeaderboardSceneTests : IAsyncLifetime
{
    private ApiLocalServices _services = null!;
    /// <summary>
    /// Stays null until StartGame runs, so DisposeAsync has to allow for a test that failed before
    /// starting a game.
    /// </summary>
    private ApiTestContext? _context;

    public async Task InitializeAsync()
    {
        _services = await ApiLocalServices.StartAsync();
    }

    /// <summary>
    /// The game goes first and the services last, so no running game is left talking to a host that
    /// is shutting down.
    /// </summary>
    public async Task DisposeAsync()
    {
        _context?.Dispose();
        GameStatics.ResetForTests();
        await _services.DisposeAsync();
    }

    /// <summary>
    /// The reset must come before the new context, or the scene would start with the client and
    /// gate of an earlier game. The address is a parameter so that a test can also pass that of a
    /// stopped host.
    /// </summary>
    private ApiTestContext StartGame(string baseUrl)
    {
        GameStatics.ResetForTests();
        _context = new ApiTestContext(baseUrl);
        GameScene.Start(_context.Runtime);
        return _context;
    }

    private static int LeaderboardCanvases(ApiTestContext context)
    {
        var n = 0;
        foreach (var canvas in context.Runtime.Ui.Canvases)
        {
            if (canvas.SortingOrder == LeaderboardPanels.CanvasOrder)
            {
                n++;
            }
        }
        return n;
    }

    [Fact]
    public void TheGameSceneHoldsOneClientAndOneGateThatOutliveReloads()
    {
        var context = StartGame(_services.BaseUrl);
        // Both conditions are needed: the in-flight count is also zero before a request has been
        // sent, so an idle client alone does not show that the start-up is over.
        context.StepUntil(() => context.Engine.LogLines("ip: ").Count == 2 && context.Runtime.Http.InFlight == 0, "the start-up");
        var manager = API_Manager.instance;
        var gate = CheckScoreEligibility.instance;

        context.Runtime.Scenes.ReloadActive();
        context.Engine.Steps(3);
        context.Runtime.Scenes.ReloadActive();
        context.Engine.Steps(3);
        context.StepUntil(() => context.Runtime.Http.InFlight == 0, "anything sent after the reloads");

        Assert.NotNull(manager);
        Assert.NotNull(gate);
        Assert.Same(manager, API_Manager.instance);
        Assert.Same(gate, CheckScoreEligibility.instance);
        // The same reference would also be returned for a panel the engine has destroyed, so its
        // survival is checked separately.
        Assert.False(gate.PanelLeaderboard.IsDestroyed);
        Assert.Equal(1, LeaderboardCanvases(context));
        // The log covers the time before and after the reloads: a second line or a second listener
        // would mean that a reload had set up the gate again.
        Assert.Single(context.Engine.LogLines("loading top score list for gameid: "));
        Assert.Equal(1, CheckScoreEligibility.OnListFetched.ListenerCount);
    }

    [Fact]
    public void SlowServicesLeaveTheFramesRunningAndAnswerLater()
    {
        // Set before the game starts, so that its first requests already meet the delay.
        _services.Host.Faults.Delay = TimeSpan.FromSeconds(1.5);
        var context = StartGame(_services.BaseUrl);
        var framesBefore = context.Runtime.Time.FrameCount;

        context.Engine.Steps(30);

        Assert.Equal(framesBefore + 30, context.Runtime.Time.FrameCount);
        Assert.True(context.Runtime.Http.InFlight > 0);
        Assert.Equal(string.Empty, API_Manager.USER_IP);

        context.StepUntil(() => context.Engine.LogLines("ip: ").Count == 2 && context.Runtime.Http.InFlight == 0, "the slow answers");
        Assert.NotEmpty(API_Manager.USER_IP);
        Assert.True(API_Manager.FLAG_AD_VOLUME);
    }

    [Fact]
    public async Task WithTheServicesDownTheValuesStayEmptyAndNothingBreaks()
    {
        var downUrl = _services.BaseUrl;
        await _services.Host.StopAsync();
        var context = StartGame(downUrl);

        context.StepUntil(() => context.Runtime.Http.InFlight == 0 && context.Engine.LogLines("advertisingId ").Count == 1, "the failed start-up");
        context.StepUntil(() => context.Runtime.Http.InFlight == 0, "the failed upload");
        // The gate exists even though the start-up failed, so the check can be called on it; its
        // request fails too and must leave the name entry closed.
        CheckScoreEligibility.instance!.NowCheck();
        context.Runtime.Settings.SetInt(ScoreManager.BestScoreKey, 9);
        context.StepUntil(() => context.Runtime.Http.InFlight == 0, "the failed check");
        context.Engine.Steps(10);

        Assert.Equal(string.Empty, API_Manager.USER_IP);
        Assert.False(API_Manager.FLAG_AD_VOLUME);
        Assert.NotEmpty(API_Manager.ADVERTISING_ID);
        Assert.Single(context.Engine.LogLines("qx: normal ad error on request: "));
        Assert.False(CheckScoreEligibility.instance.EnterName.ActiveSelf);
        Assert.Empty(context.Engine.LogLines("trial error: "));
        // No hook, routine or handler threw: the engine logs those with their stack trace.
        Assert.DoesNotContain(context.Runtime.Log.Recent, l => l.Level == Gloopa.Engine.Diagnostics.LogLevel.Error && l.Text.Contains("\n   at ", StringComparison.Ordinal));
    }
}
