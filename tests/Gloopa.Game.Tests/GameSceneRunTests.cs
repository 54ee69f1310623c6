/*
 * Drives the real game scene on a headless engine, where time moves only when a test calls Step,
 * Steps, StepUntil or Tap. Tests that need just the core scene start from LoadScene, while the
 * others register the scene themselves to bring in the further areas or choose a seed. From there
 * a test taps, lets frames pass and reads the outcome from GameManager, PlayerManager, the scene
 * objects and the log. PlayerManager.Instance and the GameManager events are static, so a runtime
 * has to be disposed, which resets them, before the next test builds its own.
 */
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The real game scene, headless: start, climb, jump, score, hit, reload.</summary>
public class GameSceneRunTests
{
    /// <summary>
    /// Searches again on each call, so after a reload it returns the new manager, while a variable
    /// filled earlier still refers to the destroyed one.
    /// </summary>
    private static GameManager Game(GameTestRuntime t) => t.Runtime.Components.FindFirst<GameManager>()!;

    /// <summary>
    /// The empty array keeps the optional area builders out of the scene. The single step after the
    /// load runs a first frame before a test looks at anything. The caller owns the returned
    /// runtime and must dispose it.
    /// </summary>
    private static GameTestRuntime LoadScene(bool withDataFolder = false)
    {
        var t = new GameTestRuntime(withDataFolder);
        GameScene.Register(t.Runtime, Array.Empty<Action<SceneBuilderContext>>());
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();
        return t;
    }

    [Fact]
    public void The_scene_sets_itself_up_in_the_waiting_state()
    {
        using var t = LoadScene();

        var game = Game(t);
        Assert.False(game.pointText.SceneObject.ActiveSelf);
        Assert.Equal("best: 0", game.bestScoreText.Text);
        Assert.Equal(20, game.obstacleRectanglePrefabList.Count);
        Assert.Equal(20, game.obstacleCarrePrefabList.Count);
        Assert.Equal(0, game.GetCount());
        Assert.Equal(1f / 60f, t.Runtime.Time.FixedStep);
        Assert.Equal(60, t.Runtime.Time.TargetFrameRate);
        Assert.Equal(-5.95f, GameObjectNamed(t, "WallLeft").Transform.Position.X, 4);
        Assert.Equal(5.95f, GameObjectNamed(t, "WallRight").Transform.Position.X, 4);
        Assert.Equal(System.Numerics.Vector3.Zero, PlayerManager.Instance!.Transform.Position);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void The_scene_with_every_area_builds_runs_and_reloads_without_a_failing_hook()
    {
        using var t = new GameTestRuntime();
        // Without a second argument the scene is registered with its own set of area builders,
        // unlike in LoadScene.
        GameScene.Register(t.Runtime);
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Steps(60);
        t.Tap(270, 700);
        t.Steps(120);
        // Ends the run directly, so the test does not depend on where obstacles happen to stand.
        Game(t).GameOver();
        t.Steps(90);

        // One load comes from LoadNow above and the second from the reload after the game over,
        // which must happen within the 90 frames.
        Assert.Equal(2, t.Runtime.Scenes.LoadCount);
        Assert.NotNull(Game(t));
        // An exception in a hook shows up as a log line, not as a failed call, so the log is
        // searched. Collecting the texts puts them into the failure message.
        var failures = t.Runtime.Log.Recent.Where(l => l.Text.Contains("Exception: ", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Empty(failures);
    }

    /// <summary>
    /// Sees only the roots of the active scene. Nested objects such as Menu or PanelRevive have to
    /// be reached through the Children of Canvas.
    /// </summary>
    private static SceneObject GameObjectNamed(GameTestRuntime t, string name)
    {
        foreach (var root in t.Runtime.Scenes.Active.Roots)
        {
            if (root.Name == name)
            {
                return root;
            }
        }
        throw new InvalidOperationException("no object " + name);
    }

    private static UiButton Button(GameTestRuntime t, string name)
    {
        var found = new List<UiButton>();
        t.Runtime.Components.FindAll(found);
        // Single throws for a missing name and also for a name that two buttons share, so a test
        // cannot click the wrong one.
        return found.Single(b => b.Name == name);
    }

    [Fact]
    public void A_whole_run_start_tap_score_hit_decline_and_reload()
    {
        using var t = LoadScene(withDataFolder: true);
        var game = Game(t);
        var player = PlayerManager.Instance!;
        var started = 0;
        // The event is static, so this handler outlives the scene reload. That is why the count
        // reaches 2 at the end without a second subscription.
        GameManager.OnGameStarted += () => started++;

        t.Tap(270, 700); // anywhere: the whole waiting screen is the start control
        // Tap runs a frame between finger down and finger up but none after the release, so one
        // more frame is needed for the game to see it.
        t.Step();
        Assert.Equal(1, started);
        Assert.True(game.pointText.SceneObject.ActiveSelf);
        Assert.False(GameObjectNamed(t, "Canvas").Transform.Children.Single(c => c.SceneObject.Name == "Menu").SceneObject.ActiveSelf);

        // The start move reaches the left wall, which scores nothing.
        Assert.True(t.StepUntil(() => player.Transform.Position.X < -4.8f, 60));
        t.Steps(3);
        Assert.Equal(0, game.GetPoint());

        // This tap sends the player across to the right wall, and arriving there gives the first
        // point.
        t.Tap(270, 480);
        Assert.True(t.StepUntil(() => game.GetPoint() == 1, 60));
        Assert.Equal("1", game.pointText.Text);
        Assert.True(player.Transform.Position.X > 4.8f);

        // An obstacle straight above the climbing player.
        var square = game.GetCarre();
        // Two units up is in the path of the climb, so the player runs into the square without
        // another tap.
        square.Position = player.Transform.Position + new System.Numerics.Vector3(0, 2, 0);
        square.SceneObject.SetActive(true);
        var panel = GameObjectNamed(t, "Canvas").Transform.Children.Single(c => c.SceneObject.Name == "PanelRevive").SceneObject;
        Assert.True(t.StepUntil(() => panel.ActiveSelf, 60));
        var hitAt = player.Transform.Position;
        t.Steps(30);
        // The position is compared exactly: after the hit the player must stand still for all 30
        // frames while the revive panel waits.
        Assert.Equal(hitAt, player.Transform.Position);

        // Keeps the manager of the finished run, so that its destruction can signal the reload and
        // the new manager can be told apart from it.
        var oldGame = game;
        Button(t, "ButtonReviveDecline").Click();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, t.CountLog("GameOver"));
        // The best score is already stored when the decline returns, before the reload, so the
        // fresh scene can show "best: 1".
        Assert.Equal(1, ScoreManager.GetBestScore());

        Assert.True(t.StepUntil(() => oldGame.IsDestroyed, 70));
        t.Step();
        var fresh = Game(t);
        Assert.NotSame(oldGame, fresh);
        Assert.Equal("best: 1", fresh.bestScoreText.Text);
        Assert.Equal(System.Numerics.Vector3.Zero, PlayerManager.Instance!.Transform.Position);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);

        // The next run starts from the fresh scene.
        t.Tap(270, 700);
        t.Step();
        Assert.Equal(2, started);
    }

    [Fact]
    public void The_walls_leapfrog_so_a_long_climb_always_has_a_wall_on_both_sides()
    {
        using var t = LoadScene();
        var game = Game(t);
        var player = PlayerManager.Instance!;
        t.Tap(270, 700);
        // Obstacles are cleared every frame, so nothing stops the climb along the left wall.
        for (var i = 0; i < 60 * 40; i++)
        {
            t.Step();
            game.DespawnAll();
        }

        var y = player.Transform.Position.Y;
        // Makes sure the climb was long enough for the walls to have been moved. Without it the
        // checks below could pass on the starting layout.
        Assert.True(y > 150, $"climbed to {y}");
        Assert.Equal(-4.9f, player.Transform.Position.X, 2);
        foreach (var side in new[] { "WallLeft", "WallRight" })
        {
            var segments = GameObjectNamed(t, side).Transform.Children;
            // A segment covers the player when its centre is less than half a segment length away,
            // so one on each side must be that close.
            Assert.Contains(segments, seg => MathF.Abs(seg.Position.Y - y) < SceneValues.WallSegmentLength / 2);
            // Both segments stay within reach of the view: the one below is moved up as soon as it is out of sight.
            Assert.All(segments, seg => Assert.InRange(seg.Position.Y - y, -40f, 40f));
        }
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Obstacles_left_behind_go_back_to_their_pools()
    {
        using var t = LoadScene();
        var game = Game(t);
        var player = PlayerManager.Instance!;
        t.Tap(270, 700);
        t.Steps(60);
        var body = player.GetComponent<Gloopa.Engine.Physics.RigidBody2D>()!;
        body.GetComponent<Gloopa.Engine.Physics.Collider2D>()!.Enabled = false; // a ghost: it passes every obstacle
        t.Steps(60 * 30);

        var y = player.Transform.Position.Y;
        Assert.True(y > 120, $"climbed to {y}");
        // Both pools are taken together, because the limit on active obstacles below applies to
        // their sum and not to either shape.
        var active = game.obstacleCarrePrefabList.Concat(game.obstacleRectanglePrefabList).Where(o => o.SceneObject.ActiveSelf).ToList();
        Assert.InRange(active.Count, 10, 11);
        // With the player at 120, an obstacle still active at 99 would fail, as it should have
        // been returned to its pool.
        Assert.All(active, o => Assert.True(o.Position.Y > y - 20, $"obstacle at {o.Position.Y} with the player at {y}"));
        // The pools still hold their initial 20 objects, so the long climb was served by reuse and
        // not by creating more.
        Assert.Equal(20, game.obstacleCarrePrefabList.Count);
        Assert.Equal(20, game.obstacleRectanglePrefabList.Count);
    }

    /// <summary>
    /// The seed goes to the shared random generator, so each row replays the same ladder on every
    /// run and a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_careful_player_can_climb_past_thirty_points_on_any_ladder(int seed)
    {
        using var t = new GameTestRuntime(seed: seed);
        GameScene.Register(t.Runtime, Array.Empty<Action<SceneBuilderContext>>());
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();
        var game = Game(t);
        var player = PlayerManager.Instance!;
        // The game's own bot presses start and taps through its touch input, as a player would.
        var bot = Gloopa.Game.Autopilot.Autopilot.Attach(t.Runtime);
        // With revives declined, a hit cannot be played through, and thirty points have to come
        // from one unbroken climb.
        bot.AcceptRevive = false;

        // Stops at thirty points, at the revive panel or after 3600 frames. The result is ignored
        // because the assertions below tell these cases apart and report the position.
        t.StepUntil(() => game.GetPoint() >= 30 || player.PanelRevive.ActiveSelf, 60 * 60);

        Assert.True(bot.Taps > 0);
        Assert.True(game.GetPoint() >= 30, $"seed {seed}: hit at {player.Transform.Position} after {game.GetPoint()} points");
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }
}
