/*
 * Tests the DeviceOffline check on its own, against a local service that can be stopped, restarted
 * or told to answer with an error. MakeCheck wires a check to bare panels and activates it last.
 * The check's log doubles as the probe counter: Probes counts its "checking" lines, and
 * StepOverProbes uses that count to wait until a change on the server has been noticed. The probe
 * address comes from the static GameConfig, which is replaced whenever the services start and is
 * restored after the test.
 */
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Gloopa.LocalServices;

namespace Gloopa.Game.Tests;

/// <summary>The connectivity check against the local services on loopback, stopped, started and failing on purpose.</summary>
public sealed class DeviceOfflineTests : IAsyncLifetime
{
    /// <summary>
    /// Logged once per probe, which makes the number of these lines the number of probes started.
    /// This needs printLog to be on.
    /// </summary>
    private const string Checking = "device offline check: checking";

    private readonly string _folder = ApiTestRuntime.NewFolder();
    private readonly GameConfig _savedConfig = GameConfig.Current;
    private LocalServicesHost? _services;
    /// <summary>
    /// The port in use, kept so that a restart can ask for the same one and the configured address
    /// stays valid.
    /// </summary>
    private int _port;

    public async Task InitializeAsync()
    {
        await StartServicesAsync(0);
    }

    public async Task DisposeAsync()
    {
        GameConfig.Current = _savedConfig;
        await StopServicesAsync();
        ApiTestRuntime.DeleteFolder(_folder);
    }

    /// <summary>
    /// With port 0 the system picks a free port, so both the port and the probe address are read
    /// back from the running service.
    /// </summary>
    private async Task StartServicesAsync(int port)
    {
        _services = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = _folder, Port = port });
        _port = new Uri(_services.BaseUrl).Port;
        GameConfig.Current = new GameConfig { ConnectivityProbeUrl = _services.ProbeUrl };
    }

    /// <summary>
    /// The services back on their old port; on a busy machine another process may have taken it while they were down,
    /// and then a fresh port (which the check reads from the configuration at its next probe) stands for it.
    /// </summary>
    private async Task StartServicesAgainAsync()
    {
        try
        {
            await StartServicesAsync(_port);
        }
        catch (IOException)
        {
            await StartServicesAsync(0);
        }
    }

    private async Task StopServicesAsync()
    {
        if (_services is not null)
        {
            await _services.DisposeAsync();
            // Cleared so that DisposeAsync does not dispose the services again after a test has
            // already stopped them.
            _services = null;
        }
    }

    private sealed record Panels(DeviceOffline Check, Canvas Canvas, SceneObject OfflinePanel, SceneObject OfflineBox, SceneObject RestartBox);

    /// <summary>
    /// Everything is assigned before the root is activated, because the check starts to work on
    /// activation. The configure callback runs after the defaults and can therefore override them,
    /// printLog included. The offline box is left active and is hidden just through its parent
    /// panel.
    /// </summary>
    private static Panels MakeCheck(PresentationTestRuntime t, Action<DeviceOffline>? configure = null)
    {
        var root = t.Make("offline canvas");
        var canvas = root.AddComponent<Canvas>();
        var check = root.AddComponent<DeviceOffline>();
        var panel = new SceneObject("OfflinePanel", root.Transform);
        var offlineBox = new SceneObject("OfflineBox", panel.Transform);
        var restartBox = new SceneObject("RestartBox", panel.Transform);
        panel.SetActive(false);
        restartBox.SetActive(false);
        check.OfflinePanel = panel;
        check.OfflineBox = offlineBox;
        check.RestartBox = restartBox;
        check.printLog = true;
        configure?.Invoke(check);
        root.SetActive(true);
        return new Panels(check, canvas, panel, offlineBox, restartBox);
    }

    private static int Probes(PresentationTestRuntime t) => t.LogLines(Checking).Count;

    /// <summary>Steps until the probe after the current one has been answered.</summary>
    private static void StepOverProbes(PresentationTestRuntime t, int probes)
    {
        // A probe in flight may have begun before the test changed something, so the one after it
        // is what counts. With 3 probes started and an argument of 1 the target is 4, and the wait
        // lasts until the 5th starts, since that means the 4th has been answered. An argument of 0
        // waits for the current one alone.
        var target = Probes(t) + probes;
        Assert.True(t.StepUntil(() => Probes(t) >= target + 1), "the check stopped probing");
    }

    [Fact]
    public async Task StoppingTheServicesShowsThePanelAndStartingThemHidesIt()
    {
        using var t = new PresentationTestRuntime();
        var p = MakeCheck(t);
        StepOverProbes(t, 1);
        Assert.False(p.OfflinePanel.ActiveSelf);
        Assert.Contains("device offline check: online", t.LogLines("device offline check: "));

        // From here connections are refused outright, unlike the error answers and the silence
        // that other tests use.
        await StopServicesAsync();
        StepOverProbes(t, 1);
        Assert.True(p.OfflinePanel.ActiveSelf);
        Assert.True(p.Check.IsOffline);
        Assert.True(p.OfflineBox.ActiveSelf);

        await StartServicesAgainAsync();
        StepOverProbes(t, 1);
        Assert.False(p.OfflinePanel.ActiveSelf);
        Assert.False(p.Check.IsOffline);
        Assert.False(p.RestartBox.ActiveSelf);
    }

    [Fact]
    public void AProbeServerThatAcceptsAndNeverAnswersShowsThePanelOnceTheRequestLimitHasPassed()
    {
        // The kernel accepts connections into the backlog of a listener that never takes them: connected, never answered.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // Must be set before the check is made, so that its first probe already goes to the
            // silent listener.
            GameConfig.Current = new GameConfig { ConnectivityProbeUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/generate_204" };
            using var t = new PresentationTestRuntime();
            // Shortens the wait for an answer to 0.3 seconds; this limit is what turns the silence
            // into a failed probe.
            t.Runtime.Web.TextTimeLimit = TimeSpan.FromMilliseconds(300);
            var p = MakeCheck(t);

            Assert.True(t.StepUntil(() => p.OfflinePanel.ActiveSelf), "the offline cover never appeared");
            Assert.True(p.Check.IsOffline);
            StepOverProbes(t, 1);
            Assert.True(p.OfflinePanel.ActiveSelf);
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void AnErrorAnswerCountsAsOffline()
    {
        using var t = new PresentationTestRuntime();
        var p = MakeCheck(t);
        StepOverProbes(t, 1);

        // The service keeps running and answers with a failure, so being reachable is not enough
        // to count as online.
        _services!.Faults.ProbeOffline = true;
        StepOverProbes(t, 1);
        Assert.True(p.OfflinePanel.ActiveSelf);

        _services.Faults.ProbeOffline = false;
        StepOverProbes(t, 1);
        Assert.False(p.OfflinePanel.ActiveSelf);
    }

    [Fact]
    public void ForceRestartAsksForARestartWhenTheConnectionReturnsAndStopsForGood()
    {
        using var t = new PresentationTestRuntime();
        var p = MakeCheck(t, c => c.forceRestart = true);
        StepOverProbes(t, 1);
        Assert.False(p.RestartBox.ActiveSelf);

        _services!.Faults.ProbeOffline = true;
        StepOverProbes(t, 1);
        _services.Faults.ProbeOffline = false;
        Assert.True(t.StepUntil(() => p.RestartBox.ActiveSelf));

        // The panel stays up and just its content changes, from the offline box to the restart
        // box.
        Assert.True(p.OfflinePanel.ActiveSelf);
        Assert.False(p.OfflineBox.ActiveSelf);
        var probes = Probes(t);
        // Even an explicit request must not start another probe once the restart has been asked
        // for; the count stays the same over 300 frames.
        p.Check.CheckConnection();
        for (var i = 0; i < 300; i++)
        {
            t.Step();
        }
        Assert.Equal(probes, Probes(t));
    }

    [Fact]
    public void WithoutAutoRefreshTheFirstFailureEndsTheCheckUntilARetry()
    {
        using var t = new PresentationTestRuntime();
        // Set before the check exists, so that its very first probe fails.
        _services!.Faults.ProbeOffline = true;
        var p = MakeCheck(t, c => c.autoRefreshPostOffline = false);
        Assert.True(t.StepUntil(() => p.OfflinePanel.ActiveSelf));
        for (var i = 0; i < 200; i++)
        {
            t.Step();
        }
        // One probe and no more after 200 frames: the failure ended the loop. The manual retry
        // below brings the count to 2.
        Assert.Equal(1, Probes(t));

        _services.Faults.ProbeOffline = false;
        p.Check.CheckConnection();
        Assert.True(t.StepUntil(() => !p.OfflinePanel.ActiveSelf));
        Assert.Equal(2, Probes(t));
    }

    [Fact]
    public void FrozenGameTimePausesProbingAfterTheCurrentProbe()
    {
        using var t = new PresentationTestRuntime();
        var p = MakeCheck(t);
        // Waits for a fresh probe to start, so that the freeze begins from a known point.
        StepOverProbes(t, 0);

        t.Runtime.Time.Scale = 0f;
        var probes = Probes(t);
        for (var i = 0; i < 400; i++)
        {
            t.Step();
        }
        // The upper bound leaves room for one more probe to start after the count was taken;
        // beyond that the pause between probes needs game time.
        Assert.InRange(Probes(t), probes, probes + 1);
        var frozen = Probes(t);

        t.Runtime.Time.Scale = 1f;
        StepOverProbes(t, 1);
        Assert.True(Probes(t) > frozen);
        Assert.False(p.OfflinePanel.ActiveSelf);
    }

    [Fact]
    public void ASecondCheckInAReloadedSceneDestroysItself()
    {
        using var t = new PresentationTestRuntime();
        var built = new List<DeviceOffline>();
        // The builder runs on the first load and again on the reload, so the list holds both
        // checks in the order they were built.
        t.Runtime.Scenes.Register("Climb", _ =>
        {
            var o = new SceneObject("offline canvas");
            o.AddComponent<Canvas>();
            built.Add(o.AddComponent<DeviceOffline>());
        });
        t.Runtime.Scenes.LoadNow("Climb");
        t.Step();

        t.Runtime.Scenes.ReloadActive();
        t.Step();

        Assert.Equal(2, built.Count);
        // The older check survives and the newcomer gives way, so the state of the running check
        // outlasts the reload.
        Assert.True(built[0].SceneObject.SurvivesSceneLoads);
        Assert.False(built[0].SceneObject.IsDestroyed);
        Assert.True(built[1].SceneObject.IsDestroyed);
        var live = new List<DeviceOffline>();
        t.Runtime.Components.FindAll(live, includeInactive: false);
        Assert.Single(live);
        built[0].SceneObject.Destroy();
    }

    /// <summary>
    /// The sorting order must be 999 whether or not the object outlives its scene.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItsCanvasIsDrawnAboveAllOthers(bool survives)
    {
        using var t = new PresentationTestRuntime();
        var p = MakeCheck(t, c => c.dontDestroyOnLoad = survives);

        Assert.Equal(999, p.Canvas.SortingOrder);
        Assert.Equal(survives, p.Check.SceneObject.SurvivesSceneLoads);
    }

    [Fact]
    public void NothingIsLoggedUnlessAsked()
    {
        using var t = new PresentationTestRuntime();
        var p = MakeCheck(t, c => c.printLog = false);
        // With logging off the probes cannot be counted, so the wait goes by time. No request is
        // in flight before the first probe either, hence the second condition of 2.5 seconds. The
        // variable holds whether the wait succeeded; the panel is checked separately.
        var panelHidden = t.StepUntil(() => t.Runtime.Web.InFlight == 0 && t.Runtime.Time.SinceStart > 2.5);

        Assert.True(panelHidden);
        Assert.False(p.OfflinePanel.ActiveSelf);
        Assert.Empty(t.LogLines("device offline check: "));
    }

    [Fact]
    public void AMalformedProbeAddressReadsAsOffline()
    {
        using var t = new PresentationTestRuntime();
        // An address that cannot be requested at all must end as a normal offline result, with the
        // panel shown and the offline line logged.
        GameConfig.Current = new GameConfig { ConnectivityProbeUrl = "not a web address" };
        var p = MakeCheck(t);

        Assert.True(t.StepUntil(() => p.OfflinePanel.ActiveSelf));
        Assert.Contains("device offline check: offline", t.LogLines("device offline check: "));
    }
}
