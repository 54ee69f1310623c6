/*
 * Calls the button components' handlers directly, without any pointer input, and checks their
 * effect on scenes, the log, the app host and static game state. It also covers the Utils helpers
 * behind them: reloading a scene, the shared random generator and Shuffle. The generator is tested
 * against a System.Random with the same seed that makes the same draws. Since GameConfig.Current
 * and the game events are static, tests restore what they replace or compare against a count taken
 * beforehand.
 */
using Gloopa.Engine.Core;
using Gloopa.Engine.Platform;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public sealed class ButtonHandlerTests
{
    [Fact]
    public void RestartReloadsTheActiveSceneUnderItsOwnName()
    {
        using var t = new PresentationTestRuntime();
        var builds = 0;
        t.Runtime.Scenes.Register("Climb", _ =>
        {
            builds++;
            new SceneObject("restart").AddComponent<BtnRestart>();
        });
        // A second scene is registered so that the reload has a wrong one it could pick.
        t.Runtime.Scenes.Register("Other", _ => { });
        t.Runtime.Scenes.LoadNow("Climb");
        var first = t.Runtime.Components.FindFirst<BtnRestart>()!;

        first.OnClicked();
        // The click only requests the reload. The scene is built again during the next step, so
        // the handler does not destroy its own button while it is still running.
        Assert.Equal(1, builds);
        t.Step();

        Assert.Equal(2, builds);
        Assert.Equal("Climb", Utils.GetSceneName());
        Assert.Equal("Climb", t.Runtime.Scenes.ActiveName);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, t.Runtime.Components.FindFirst<BtnRestart>());
    }

    [Fact]
    public void TheSharedGeneratorCarriesOnAcrossAReload()
    {
        using var t = new PresentationTestRuntime();
        t.Runtime.Scenes.Register("Climb", _ => { });
        t.Runtime.Scenes.LoadNow("Climb");
        // Same seed, same sequence: the first value is drawn before the reload and the second
        // after it. The second matches only if reloading neither reseeds the generator nor draws
        // from it.
        var reference = new Random(99);
        Utils.SeedForTests(99);

        var before = Utils.RandomValue();
        Utils.ReloadScene();
        t.Step();
        var after = Utils.RandomValue();

        Assert.Equal((float)reference.NextDouble(), before);
        Assert.Equal((float)reference.NextDouble(), after);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void ShuffleDrawsOneNumberLessThanTheItems(int count)
    {
        var items = new List<int>();
        for (var i = 0; i < count; i++)
        {
            items.Add(i);
        }
        var reference = new Random(5);
        // Uses up the draws a shuffle should make, so that the next value of both generators can
        // be compared. Seven items take six draws, with upper bounds 7 down to 2, while lists of 0
        // or 1 items take none.
        for (var i = 0; i < count - 1; i++)
        {
            reference.Next(0, count - i);
        }
        Utils.SeedForTests(5);

        Utils.Shuffle(items);

        Assert.Equal((float)reference.NextDouble(), Utils.RandomValue());
        // Sorting back to 0..count-1 shows that no item was lost or doubled, whatever order the
        // shuffle gave.
        items.Sort();
        Assert.Equal(Enumerable.Range(0, count), items);
    }

    [Fact]
    public void ShuffleSwapsFromTheBack()
    {
        var reference = new Random(31);
        var expected = new[] { "a", "b", "c", "d", "e" };
        // Repeats the expected algorithm: with five items the first draw picks k from 0 to 4 and
        // swaps it with index 4, the next picks from 0 to 3 and swaps with index 3, and so on.
        // Another direction or bound would change every seeded order.
        for (var n = expected.Length; n > 1; n--)
        {
            var k = reference.Next(0, n);
            (expected[k], expected[n - 1]) = (expected[n - 1], expected[k]);
        }
        var items = new[] { "a", "b", "c", "d", "e" };
        Utils.SeedForTests(31);

        Utils.Shuffle(items);

        Assert.Equal(expected, items);
    }

    /// <summary>
    /// The panel is assigned before the gate object is switched on, so the gate has it from its
    /// first active moment.
    /// </summary>
    private static SceneObject MakeGate(PresentationTestRuntime t, out SceneObject panel)
    {
        panel = t.Make("PanelLeaderboard");
        var gateObject = t.Make("leaderboard gate");
        var gate = gateObject.AddComponent<CheckScoreEligibility>();
        gate.PanelLeaderboard = panel;
        gateObject.SetActive(true);
        return gateObject;
    }

    [Fact]
    public void TheLeaderboardButtonLogsAndShowsTheGatesPanel()
    {
        using var t = new PresentationTestRuntime();
        MakeGate(t, out var panel);
        // The button gets no reference to the gate or the panel and has to find the gate by
        // itself.
        var button = t.Make("leaderboard").AddComponent<ButtonLeaderboard>();
        button.SceneObject.SetActive(true);

        button.OnClicked();
        Assert.True(panel.ActiveSelf);
        // A second click must leave the panel open, as the button shows it and does not toggle it.
        button.OnClicked();

        Assert.True(panel.ActiveSelf);
        Assert.Equal(2, t.LogLines("leaderboard clicked").Count);
    }

    [Fact]
    public void TheLeaderboardButtonWithoutAGateOnlyLogs()
    {
        using var t = new PresentationTestRuntime();
        var button = t.Make("leaderboard").AddComponent<ButtonLeaderboard>();
        button.SceneObject.SetActive(true);

        button.OnClicked();

        Assert.Single(t.LogLines("leaderboard clicked"));
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void QuitEndsTheApplication()
    {
        using var t = new PresentationTestRuntime();
        var button = t.Make("quit").AddComponent<ButtonLeaderboard>();
        button.SceneObject.SetActive(true);

        button.QuitGame();

        Assert.True(t.Runtime.App.QuitRequested);
        // The request has to reach the platform host as well as the app object, and the headless
        // host records it without ending the test process.
        Assert.True(((HeadlessAppHost)t.Runtime.App.Host).QuitRequested);
    }

    [Fact]
    public void MoreGamesOpensTheConfiguredAddress()
    {
        using var t = new PresentationTestRuntime();
        var saved = GameConfig.Current;
        GameConfig.Current = new GameConfig { MoreGamesUrl = "https://games.example/more?from=gloopa" };
        try
        {
            var button = t.Make("more games").AddComponent<OpenMoreGames>();
            button.SceneObject.SetActive(true);

            button.OnClicked();

            Assert.Equal(new[] { "https://games.example/more?from=gloopa" }, ((HeadlessAppHost)t.Runtime.App.Host).OpenedUrls);
        }
        finally
        {
            // The configuration is static, so without this the test address would stay in force
            // for the tests that follow.
            GameConfig.Current = saved;
        }
    }

    [Fact]
    public void ThePlayerSideHooksListenWhileEnabledAndChangeNothing()
    {
        using var t = new PresentationTestRuntime();
        // The event is static and may already have listeners, so the test compares with this count
        // and not with zero.
        var before = PresentationTestRuntime.ListenerCount("OnGameStarted");
        var o = t.Make("player art");
        var anim = o.AddComponent<PlayerAnimManager>();
        o.AddComponent<DesactivateForSomePlatforms>();
        o.SetActive(true);

        Assert.Equal(before + 1, PresentationTestRuntime.ListenerCount("OnGameStarted"));
        PresentationTestRuntime.RaiseGameStarted();
        t.Step();
        // Disabling the component must take its listener off again, otherwise the static event
        // would keep calling it. The object itself stays active.
        anim.Enabled = false;

        Assert.Equal(before, PresentationTestRuntime.ListenerCount("OnGameStarted"));
        Assert.True(o.ActiveSelf);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }
}
