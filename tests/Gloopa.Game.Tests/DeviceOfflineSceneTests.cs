/*
 * Plays the offline cover inside the registered game scene, with a local HTTP service that can be
 * told to fail its connectivity probe. Setup starts the service and points the static GameConfig
 * at it; LoadScene then builds the scene with the offline check as its one installer. The tests
 * flip the probe fault, step frames until the cover reacts, and press its buttons through
 * simulated touches. Because probes travel over real sockets, waiting is bounded by wall-clock
 * time and not by a number of frames.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Gloopa.LocalServices;

namespace Gloopa.Game.Tests;

/// <summary>The offline cover of the real game scene against the local services, stopped and started.</summary>
public sealed class DeviceOfflineSceneTests : IAsyncLifetime
{
    private readonly string _folder = ApiTestRuntime.NewFolder();
    /// <summary>
    /// Read when the test instance is created, before InitializeAsync replaces the static
    /// configuration, so that DisposeAsync can put it back.
    /// </summary>
    private readonly GameConfig _savedConfig = GameConfig.Current;
    private LocalServicesHost? _services;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the probe address is known only once the
        // service has started.
        _services = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = _folder, Port = 0 });
        GameConfig.Current = new GameConfig { ConnectivityProbeUrl = _services.ProbeUrl };
    }

    public async Task DisposeAsync()
    {
        GameConfig.Current = _savedConfig;
        if (_services is not null)
        {
            await _services.DisposeAsync();
        }
        // Deleted last, because the service uses this folder as its data directory until it is
        // disposed.
        ApiTestRuntime.DeleteFolder(_folder);
    }

    /// <summary>
    /// The scene must be registered before it can be loaded by name. The caller owns the returned
    /// runtime and disposes it.
    /// </summary>
    private static GameTestRuntime LoadScene()
    {
        var t = new GameTestRuntime();
        GameScene.Register(t.Runtime, new Action<SceneBuilderContext>[] { ServicePanels.InstallOfflineCheck });
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();
        return t;
    }

    /// <summary>
    /// Checks the condition before the first step, so one that already holds costs no frame.
    /// Returns false after ten real seconds, which the callers turn into a failed assertion.
    /// </summary>
    private static bool StepUntil(GameTestRuntime t, Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 10)
            {
                return false;
            }
            t.Step();
            // Gives the probe's network traffic real time to finish; frames alone would spin far
            // ahead of it.
            Thread.Sleep(1);
        }
        return true;
    }

    private static DeviceOffline Check(GameTestRuntime t) => t.Runtime.Components.FindFirst<DeviceOffline>()!;

    [Fact]
    public void TheCoverLiesOverTheGameWhileOfflineAndSurvivesAReload()
    {
        using var t = LoadScene();
        var check = Check(t);
        var canvas = check.GetComponent<Canvas>()!;
        Assert.Equal(999, canvas.SortingOrder);
        Assert.False(check.OfflinePanel!.ActiveSelf);

        _services!.Faults.ProbeOffline = true;
        Assert.True(StepUntil(t, () => check.OfflinePanel.ActiveInHierarchy));
        Assert.True(check.OfflineBox!.ActiveInHierarchy);

        t.Runtime.Scenes.ReloadActive();
        t.Step();
        // The reload builds the scene again, yet the surviving check must still be the one found,
        // with its cover still showing.
        Assert.Same(check, Check(t));
        Assert.True(check.OfflinePanel.ActiveInHierarchy);

        _services.Faults.ProbeOffline = false;
        Assert.True(StepUntil(t, () => !check.OfflinePanel.ActiveInHierarchy));
        // Counts the active checks, so that a second one left over from the reload would fail the
        // test.
        var live = new List<DeviceOffline>();
        t.Runtime.Components.FindAll(live, includeInactive: false);
        Assert.Single(live);
    }

    [Fact]
    public void TheRestartControlBringsAFreshCheckWithTheScene()
    {
        using var t = LoadScene();
        var check = Check(t);
        check.forceRestart = true;
        _services!.Faults.ProbeOffline = true;
        Assert.True(StepUntil(t, () => check.OfflinePanel!.ActiveInHierarchy));
        _services.Faults.ProbeOffline = false;
        Assert.True(StepUntil(t, () => check.RestartBox!.ActiveInHierarchy));
        // Taken just before the press, so that exactly one load can be put down to the button.
        var loads = t.Runtime.Scenes.LoadCount;

        var button = check.RestartBox!.GetComponentInChildren<UiButton>()!;
        var rect = t.Runtime.Ui.GetScreenRect(button);
        var middle = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        t.Runtime.Input.FingerDown(0, middle);
        t.Step();
        t.Runtime.Input.FingerUp(0, middle);
        t.Step();

        Assert.Equal(loads + 1, t.Runtime.Scenes.LoadCount);
        // Unlike a plain reload, which keeps the old check, the restart destroys it and lets the
        // new scene bring its own.
        Assert.True(check.SceneObject.IsDestroyed);
        var fresh = Check(t);
        Assert.NotSame(check, fresh);
        Assert.True(fresh.SceneObject.SurvivesSceneLoads);
        Assert.False(fresh.OfflinePanel!.ActiveInHierarchy);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void RetryShowsThatItIsCheckingAndQuitIsWithinReach()
    {
        using var t = LoadScene();
        var check = Check(t);
        _services!.Faults.ProbeOffline = true;
        Assert.True(StepUntil(t, () => check.OfflinePanel!.ActiveInHierarchy));
        t.Steps(40);
        var retry = check.OfflineBox!.GetComponent<RetryIndicator>()!;

        // The probe fault is still set, so this retry must fail: the button locks while checking,
        // then unlocks with the cover still up.
        Press(t, retry.Button!);

        Assert.True(retry.IsChecking);
        Assert.Equal(RetryIndicator.CheckingLabel, retry.Label!.Text);
        Assert.False(retry.Button!.Interactable);
        Assert.True(StepUntil(t, () => !retry.IsChecking));
        Assert.Equal(RetryIndicator.IdleLabel, retry.Label.Text);
        Assert.True(retry.Button.Interactable);
        Assert.True(check.OfflinePanel!.ActiveInHierarchy, "still offline");

        var quit = FindButton(check.OfflinePanel, "ButtonOfflineQuit");
        Assert.False(t.Runtime.Ui.GetScreenRect(quit).IsEmpty);
        Press(t, quit);
        Assert.True(t.Runtime.App.QuitRequested);
    }

    /// <summary>
    /// Touches the centre of the button, with a frame after the finger goes down and another after
    /// it lifts. The hit test first proves that nothing lies over the button at that point.
    /// </summary>
    private static void Press(GameTestRuntime t, UiButton button)
    {
        var rect = t.Runtime.Ui.GetScreenRect(button);
        var middle = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Assert.Same(button, t.Runtime.Ui.HitTest(middle));
        t.Runtime.Input.FingerDown(0, middle);
        t.Step();
        t.Runtime.Input.FingerUp(0, middle);
        t.Step();
    }

    /// <summary>
    /// Searches depth first and returns the first object that has both the name and a button. A
    /// branch without a match throws; the loop catches that and tries the next child, so only the
    /// outermost call's exception reaches the test.
    /// </summary>
    private static UiButton FindButton(SceneObject root, string name)
    {
        var own = root.GetComponent<UiButton>();
        if (own is not null && root.Name == name)
        {
            return own;
        }
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            try
            {
                return FindButton(root.Transform.GetChild(i).SceneObject, name);
            }
            catch (InvalidOperationException)
            {
            }
        }
        throw new InvalidOperationException("no button " + name);
    }
}
