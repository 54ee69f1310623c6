/*
 * Follows a run through GameManager: the start button, the points, the game over with its reload,
 * the ad counter, and the engine timing set by the scene. The tests load TestScene into a
 * GameTestRuntime and step one frame before they first click the start button. Stored values that
 * the scene should show are written before the load. Clicks and direct calls act at once, while
 * delays are checked by counting frames of 1/60 s. Handlers on the static events OnGameStarted and
 * OnGameEnded record the state in the middle of a start or an end.
 */
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class RunControlTests
{
    [Fact]
    public void A_fresh_install_shows_best_0_and_a_run_shows_the_point_text_0()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        Assert.Equal("best: 0", s.Game.bestScoreText.Text);
        Assert.False(s.Game.pointText.SceneObject.ActiveSelf);

        s.Game.buttonStart.Click();

        Assert.True(s.Game.pointText.SceneObject.ActiveSelf);
        Assert.Equal("0", s.Game.pointText.Text);
    }

    [Fact]
    public void The_start_button_is_disarmed_for_two_seconds_then_starts_the_run_again()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        var started = 0;
        GameManager.OnGameStarted += () => started++;
        t.Step();

        s.Game.buttonStart.Click();
        Assert.Equal(1, started);
        // The start takes its own listener off the button, so the click at 1.67 s below reaches
        // nothing.
        Assert.Equal(0, s.Game.buttonStart.OnClick.ListenerCount);
        // Gives the second start a point to reset; without it the final check for 0 would prove
        // nothing.
        s.Game.Add1Point();

        t.Steps(100); // 1.67 s
        s.Game.buttonStart.Click();
        Assert.Equal(1, started);

        var routinesBefore = t.Runtime.Routines.LiveCount;
        // 100 + 25 frames make 2.08 s, just past the two seconds.
        t.Steps(25); // past 2 s
        Assert.Equal(1, s.Game.buttonStart.OnClick.ListenerCount);
        s.Game.buttonStart.Click();

        Assert.Equal(2, started);
        Assert.Equal(0, s.Game.GetPoint());
        // One more spawner routine (and a new re-arm call) runs beside the first.
        Assert.True(t.Runtime.Routines.LiveCount >= routinesBefore + 1);
    }

    [Fact]
    public void The_start_disarms_the_button_and_raises_the_event_before_it_resets_plays_shows_and_spawns()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        s.Game.Add1Point();
        t.Steps(125); // past the two-second rest of the start button
        // Text hidden, menu music on and one point scored: each is the opposite of what a start
        // leaves behind, so the handler below can tell whether that step has run yet.
        s.Game.pointText.SceneObject.SetActive(false);
        s.Sound.PlayMusicMenu();
        var activeBefore = s.Game.GetCount();
        (int Listeners, int Point, bool TextShown, bool GameMusic, int Active)? seen = null;
        // Runs inside the click and so captures the state at the moment the event is raised. It
        // stays null if the event never comes, and the comparison then fails.
        GameManager.OnGameStarted += () => seen = (
            s.Game.buttonStart.OnClick.ListenerCount,
            s.Game.GetPoint(),
            s.Game.pointText.SceneObject.ActiveSelf,
            ReferenceEquals(s.Sound.music.Clip, s.Sound.musicGame),
            s.Game.GetCount());

        s.Game.buttonStart.Click();

        // Only the listener is gone by now; the point, the text, the music and the obstacle count
        // are still as they were before the click.
        Assert.Equal((0, 1, false, false, activeBefore), seen);
        Assert.Equal(0, s.Game.GetPoint());
        Assert.True(s.Game.pointText.SceneObject.ActiveSelf);
        Assert.Same(s.Sound.musicGame, s.Sound.music.Clip);
        Assert.Equal(activeBefore + 1, s.Game.GetCount()); // the new spawner places its first obstacle at once
    }

    [Fact]
    public void Points_count_up_and_the_best_text_follows_only_once_the_stored_best_is_passed()
    {
        using var t = new GameTestRuntime();
        // Written before the load, so that the scene finds a best score to show.
        t.Runtime.Settings.SetInt("BEST_SCORE", 5);
        var s = TestScene.Load(t);
        t.Step();
        Assert.Equal("best: 5", s.Game.bestScoreText.Text);
        s.Game.buttonStart.Click();

        // Five points only equal the stored best, so the best text must not change yet; the sixth
        // passes it.
        for (var i = 0; i < 5; i++)
        {
            s.Game.Add1Point();
        }
        Assert.Equal("5", s.Game.pointText.Text);
        Assert.Equal("best: 5", s.Game.bestScoreText.Text);

        s.Game.Add1Point();
        Assert.Equal("6", s.Game.pointText.Text);
        Assert.Equal("best: 6", s.Game.bestScoreText.Text);
        // Passing the best changes only the text. The stored value is still 5, as saving is left
        // to the end of the run.
        Assert.Equal(5, t.Runtime.Settings.GetInt("BEST_SCORE"));
    }

    [Fact]
    public void Game_over_logs_raises_the_end_stores_the_score_and_reloads_one_second_later()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        var ended = 0;
        (int Logged, bool Stored)? atEnd = null;
        GameManager.OnGameEnded += () =>
        {
            ended++;
            // HasKey tells a score not yet stored from a stored 0.
            atEnd = (t.CountLog("GameOver"), t.Runtime.Settings.HasKey("LAST_SCORE"));
        };
        t.Step();
        s.Game.buttonStart.Click();
        s.Game.Add1Point();
        s.Game.Add1Point();
        // Kept because s.Game gives the new scene's GameManager after the reload.
        var oldGame = s.Game;
        var loads = t.Runtime.Scenes.LoadCount;

        oldGame.GameOver();

        Assert.Equal(1, t.CountLog("GameOver"));
        Assert.Equal(1, ended);
        Assert.Equal((1, false), atEnd); // logged first, the end raised next, the score stored after it
        Assert.Equal(2, t.Runtime.Settings.GetInt("LAST_SCORE"));
        Assert.Equal(2, ScoreManager.GetBestScore());

        // 55 frames are 0.92 s, too early for the reload; ten more make 1.08 s.
        t.Steps(55);
        Assert.Equal(loads, t.Runtime.Scenes.LoadCount);
        t.Steps(10);
        Assert.Equal(loads + 1, t.Runtime.Scenes.LoadCount);
        Assert.True(oldGame.IsDestroyed);
        Assert.NotSame(oldGame, s.Game);
        // The new scene reads the best from the settings, so this also shows that the score was
        // stored before the reload.
        Assert.Equal("best: 2", s.Game.bestScoreText.Text);
        Assert.False(s.Game.pointText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Show_ads_counts_and_saves_while_finishing_runs_leaves_the_counter_alone()
    {
        // The data folder gives the settings a file, which the second store below reads.
        using var t = new GameTestRuntime(withDataFolder: true);
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        s.Game.GameOver();
        // Checks for the key itself, since a counter stored as 0 would also mean that the game
        // over had written it.
        Assert.False(t.Runtime.Settings.HasKey("GAMEOVER_COUNT"));

        s.Game.ShowAds();
        s.Game.ShowAds();

        Assert.Equal(2, t.Runtime.Settings.GetInt("GAMEOVER_COUNT"));
        // A second store on the same file sees only what was written to disk, so ShowAds must have
        // saved and not just counted in memory.
        var reread = new Gloopa.Engine.Storage.SettingsStore(t.Runtime.Settings.FilePath, t.Runtime.Log);
        Assert.Equal(2, reread.GetInt("GAMEOVER_COUNT"));
    }

    [Fact]
    public void The_scene_fixes_the_engine_timing()
    {
        using var t = new GameTestRuntime();
        // Both start at values other than the expected ones, so the checks pass only if the scene
        // sets them.
        t.Runtime.Time.FixedStep = 0.05f;
        t.Runtime.Time.MaxStep = 0.5f;
        TestScene.Load(t);
        Assert.Equal(0.016666668f, t.Runtime.Time.FixedStep);
        // The step is 1/60 s as a float, and the limit is five such steps, 5/60 s.
        Assert.Equal(0.083333336f, t.Runtime.Time.MaxStep);
        t.Step();
        Assert.Equal(60, t.Runtime.Time.TargetFrameRate);
    }
}
