/*
 * Loads the game scene with the menu, banner and pause installers and works its buttons through
 * simulated touches, so layout, hit testing, input guards and handlers are exercised together. A
 * typical test calls LoadScene, finds a control with Button, sends a touch with Press and then
 * checks the runtime, the scores or the log. Pausing goes through PauseMenu.Current, and runs
 * start with Tap. A scene reload replaces the components, so anything read after one has to be
 * looked up again.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Platform;
using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The menu buttons and the pause panel in the real game scene, pressed the way a player presses them.</summary>
public sealed class ButtonSceneTests
{
    private static readonly Action<SceneBuilderContext>[] Installers =
    {
        Backgrounds.Install,
        MenuButtons.Install,
        GameOverBanner.Install,
        PausePanel.Install,
    };

    private static GameTestRuntime LoadScene()
    {
        var t = new GameTestRuntime();
        GameScene.Register(t.Runtime, Installers);
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();
        return t;
    }

    /// <summary>
    /// Searches active components only, and Single throws when the name is missing or used twice. A
    /// pause panel button is therefore looked up after the call to Pause, and a menu button before
    /// the run hides it.
    /// </summary>
    private static UiButton Button(GameTestRuntime t, string name)
    {
        var all = new List<UiButton>();
        t.Runtime.Components.FindAll(all, includeInactive: false);
        return all.Single(b => b.Name == name);
    }

    /// <summary>A finger put down on the middle of the widget and lifted again a frame later.</summary>
    private static void Press(GameTestRuntime t, Component widget, bool waitForTheGuard = true)
    {
        if (waitForTheGuard)
        {
            // A player presses once the control has been in sight for a moment (a new panel takes no press at first).
            t.Steps(40);
        }
        var rect = t.Runtime.Ui.GetScreenRect(widget);
        // An empty rectangle means the widget has no place on the screen, and a touch at its
        // middle would prove nothing.
        Assert.False(rect.IsEmpty);
        var middle = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        t.Runtime.Input.FingerDown(0, middle);
        // Down and up are sent in separate frames so that the UI sees a press begin and end. A
        // rectangle at x = 100 with width 40 is touched at x = 120.
        t.Step();
        t.Runtime.Input.FingerUp(0, middle);
        t.Step();
    }

    [Fact]
    public void MoreGamesOpensTheConfiguredPageAndDoesNotStartARun()
    {
        var saved = GameConfig.Current;
        // Set before the scene loads, so the new address holds however early the button reads it.
        // The runtime is disposed at the end of the try block, before the old configuration
        // returns.
        GameConfig.Current = new GameConfig { MoreGamesUrl = "https://games.example/all" };
        try
        {
            using var t = LoadScene();
            var started = 0;
            GameStart count = () => started++;
            // A tap on the menu also starts a run, so the counter shows that a press on the button
            // is not taken as such a tap as well.
            GameManager.OnGameStarted += count;

            Press(t, Button(t, "ButtonMoreGames"));

            Assert.Equal(new[] { "https://games.example/all" }, ((HeadlessAppHost)t.Runtime.App.Host).OpenedUrls);
            Assert.Equal(0, started);
            GameManager.OnGameStarted -= count;
        }
        finally
        {
            GameConfig.Current = saved;
        }
    }

    [Fact]
    public void QuitEndsTheProgram()
    {
        using var t = LoadScene();

        Press(t, Button(t, "ButtonQuit"));

        Assert.True(t.Runtime.App.QuitRequested);
    }

    [Fact]
    public void TheLeaderboardButtonLogsItsClick()
    {
        using var t = LoadScene();

        Press(t, Button(t, "ButtonLeaderboard"));

        Assert.Equal(1, t.CountLog("leaderboard clicked"));
    }

    [Fact]
    public void RestartOnThePausePanelReloadsTheGameSceneAndEndsThePause()
    {
        using var t = LoadScene();
        // The load count and the old GameManager are kept to prove a real reload, because the
        // scene name is the same before and after.
        var loads = t.Runtime.Scenes.LoadCount;
        var before = t.Runtime.Components.FindFirst<GameManager>();
        PauseMenu.Current!.Pause("test");
        Assert.True(t.Runtime.IsPaused);

        Press(t, Button(t, "ButtonPauseRestart"));

        Assert.Equal(loads + 1, t.Runtime.Scenes.LoadCount);
        Assert.Equal(GameScene.SceneName, t.Runtime.Scenes.ActiveName);
        Assert.NotSame(before, t.Runtime.Components.FindFirst<GameManager>());
        Assert.False(t.Runtime.IsPaused);
        // The reload has to lift the pause too, or the new scene would begin with its time
        // standing still.
        Assert.Equal(1f, t.Runtime.Time.Scale);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void APauseTakesTheTypingFocusFromANameField()
    {
        using var t = LoadScene();
        var field = new SceneObject("Field", t.Runtime.Components.FindFirst<PauseMenu>()!.Transform).AddComponent(new UiInputField());
        field.IsFocused = true;

        PauseMenu.Current!.Pause("test");
        // The text is typed after the pause took the focus, so it must be dropped and not saved up
        // for the field.
        t.Runtime.Input.TypeText("abc");
        t.Step();

        Assert.False(field.IsFocused);
        Assert.Equal(string.Empty, field.Text);
    }

    [Theory]
    [InlineData("RESUME")]
    [InlineData("P")]
    public void ResumingGivesTheTypingBackToTheNameFieldThePauseTookItFrom(string how)
    {
        // Typing a name, the player switches windows (a pause) and comes back: the rest of the name must reach
        // the field, not press the game's own keys (a P typed into nothing would pause again).
        using var t = LoadScene();
        var field = new SceneObject("Field").AddComponent(new UiInputField());
        field.IsFocused = true;
        t.Runtime.Input.TypeText("Pa");
        t.Step();

        PauseMenu.Current!.Pause("focus lost");
        if (how == "RESUME")
        {
            Press(t, Button(t, "ButtonResume"));
        }
        else
        {
            // The menu is already paused here, so Toggle resumes.
            PauseMenu.Current!.Toggle("P");
        }
        t.Runtime.Input.TypeText("t");
        t.Step();

        Assert.False(t.Runtime.IsPaused);
        // The pause has to remember which field it took the focus from. Only then does the last
        // letter complete "Pa" to "Pat".
        Assert.True(field.IsFocused, "the name field lost the typing for good");
        Assert.Equal("Pat", field.Text);
    }

    [Fact]
    public void ResumingFocusesNoFieldThatWentAwayDuringThePause()
    {
        using var t = LoadScene();
        var holder = new SceneObject("Field", t.Runtime.Components.FindFirst<PauseMenu>()!.Transform);
        var field = holder.AddComponent(new UiInputField());
        field.IsFocused = true;

        PauseMenu.Current!.Pause("test");
        // The remembered field is inactive by the time of the resume. Focusing it anyway would
        // send the typing to a field nobody can see.
        holder.SetActive(false);
        PauseMenu.Current!.Resume();
        t.Step();

        Assert.Null(t.Runtime.Ui.FocusedField);
    }

    [Fact]
    public void NothingButTheScoreSitsOverThePlayFieldDuringARun()
    {
        using var t = LoadScene();
        // Fetched before the tap, because Button does not find inactive controls and the run hides
        // this one.
        var quit = Button(t, "ButtonQuit");

        t.Tap();
        t.Step();

        Assert.False(quit.SceneObject.ActiveInHierarchy);
        var buttons = new List<UiButton>();
        t.Runtime.Components.FindAll(buttons, includeInactive: false);
        // ButtonStart is the one exception allowed on the screen during a run. Other active
        // buttons pass only if their rectangle is empty.
        Assert.DoesNotContain(buttons, b => b.SceneObject.ActiveInHierarchy && !t.Runtime.Ui.GetScreenRect(b).IsEmpty && b.Name != "ButtonStart");
    }

    [Fact]
    public void QuittingFromThePausePanelMidRunStoresTheRunsScore()
    {
        using var t = LoadScene();
        t.Tap();
        t.Step();
        var game = t.Runtime.Components.FindFirst<GameManager>()!;
        game.Add1Point();
        game.Add1Point();
        PauseMenu.Current!.Pause("test");

        Press(t, Button(t, "ButtonPauseQuit"));

        Assert.True(t.Runtime.App.QuitRequested);
        // The run never reached GameOver, so the two points can only have been stored on the way
        // out. They are the best score as well because nothing higher was saved before.
        Assert.Equal(2, ScoreManager.GetBestScore());
        Assert.Equal(2, ScoreManager.GetLastScore());
    }

    [Fact]
    public void TheMenuShowsTheLastScoreOnceARunHasBeenPlayed()
    {
        using var t = LoadScene();
        var last = t.Runtime.Components.FindFirst<LastScoreText>()!.GetComponent<UiText>()!;
        Assert.Equal(string.Empty, last.Text);

        ScoreManager.SaveScore(4);
        t.Runtime.Scenes.ReloadActive();
        t.Step();

        // The reload destroyed the first label, so the new one has to be fetched. Before any score
        // is saved the label is empty and does not show a zero.
        last = t.Runtime.Components.FindFirst<LastScoreText>()!.GetComponent<UiText>()!;
        Assert.Equal("last: 4", last.Text);
    }

    [Fact]
    public void GameOverShowsTheScoreAndTheBestUntilTheSceneReloads()
    {
        using var t = LoadScene();
        // A stored best of 9 lets the 12 points of this run count as a new best, which the banner
        // and the log line must both show.
        ScoreManager.SaveScore(9);
        t.Tap();
        t.Step();
        var game = t.Runtime.Components.FindFirst<GameManager>()!;
        var banner = t.Runtime.Components.FindFirst<GameOverBanner>()!;
        Assert.False(banner.Group.ActiveSelf);
        for (var i = 0; i < 12; i++)
        {
            game.Add1Point();
        }

        game.GameOver();
        t.Step();

        Assert.True(banner.Group.ActiveInHierarchy);
        Assert.Equal(("score 12", "best 12"), (banner.Score.Text, banner.Best.Text));
        Assert.Single(t.Runtime.Log.Find("run ended: score 12, best 12 (new best)"));
        // Seventy steps outlast the delay before the scene reloads, so the banner checks above
        // have to come first.
        t.Steps(70);
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void MenuButtonImagesWearTheCyclingColour()
    {
        using var t = LoadScene();
        var background = t.Runtime.Components.FindFirst<ColorManager>()!.sprite!;
        var quitImage = Button(t, "ButtonQuit").GetComponent<UiImage>()!;
        t.Steps(90);
        // The image holds its colour rounded to 8 bits per channel, so the background colour goes
        // through the same rounding before the two are compared.
        Assert.Equal(Utils.To8BitAndBack(background.Color), quitImage.Color);
    }

    [Fact]
    public void TheScoresButtonOpensTheLeaderboardListPanel()
    {
        using var t = new GameTestRuntime();
        // A gate left by an earlier test's engine would keep the new one from taking its place.
        Korbex.Vantrel.CheckScoreEligibility.instance = null;
        // Registers its own installers, since the shared list has no leaderboard panels and the
        // button would have nothing to open.
        GameScene.Register(t.Runtime, new Action<SceneBuilderContext>[] { MenuButtons.Install, LeaderboardPanels.Install });
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();
        var panel = Korbex.Vantrel.CheckScoreEligibility.instance!.PanelLeaderboard;
        Assert.False(panel.ActiveInHierarchy);

        Press(t, Button(t, "ButtonLeaderboard"));

        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(1, t.CountLog("leaderboard clicked"));
        // Takes down the gate built here, so that it does not stay behind as the static instance
        // and block the gate of a later test.
        Korbex.Vantrel.CheckScoreEligibility.instance.SceneObject.Destroy();
        t.Step();
    }
}
