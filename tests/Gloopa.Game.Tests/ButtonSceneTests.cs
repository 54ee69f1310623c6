using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Platform;
using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The menu and restart buttons in the real game scene, pressed the way a player presses them.</summary>
public sealed class ButtonSceneTests
{
    private static readonly Action<SceneBuilderContext>[] Installers =
    {
        Backgrounds.Install,
        MenuButtons.Install,
    };

    private static GameTestRuntime LoadScene()
    {
        var t = new GameTestRuntime();
        GameScene.Register(t.Runtime, Installers);
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();
        return t;
    }

    private static UiButton Button(GameTestRuntime t, string name)
    {
        var all = new List<UiButton>();
        t.Runtime.Components.FindAll(all, includeInactive: false);
        return all.Single(b => b.Name == name);
    }

    /// <summary>A finger put down on the middle of the widget and lifted again a frame later.</summary>
    private static void Press(GameTestRuntime t, Component widget)
    {
        var rect = t.Runtime.Ui.GetScreenRect(widget);
        Assert.False(rect.IsEmpty);
        var middle = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        t.Runtime.Input.FingerDown(0, middle);
        t.Step();
        t.Runtime.Input.FingerUp(0, middle);
        t.Step();
    }

    [Fact]
    public void MoreGamesOpensTheConfiguredPageAndDoesNotStartARun()
    {
        var saved = GameConfig.Current;
        GameConfig.Current = new GameConfig { MoreGamesUrl = "https://games.example/all" };
        try
        {
            using var t = LoadScene();
            var started = 0;
            GameStart count = () => started++;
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
    public void RestartReloadsTheGameScene()
    {
        using var t = LoadScene();
        var loads = t.Runtime.Scenes.LoadCount;
        var before = t.Runtime.Components.FindFirst<GameManager>();

        Press(t, Button(t, "ButtonRestart"));

        Assert.Equal(loads + 1, t.Runtime.Scenes.LoadCount);
        Assert.Equal(GameScene.SceneName, t.Runtime.Scenes.ActiveName);
        Assert.NotSame(before, t.Runtime.Components.FindFirst<GameManager>());
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void TheMenuButtonsGoWithTheMenuWhenARunStartsAndRestartStays()
    {
        using var t = LoadScene();
        var restart = Button(t, "ButtonRestart");
        var quit = Button(t, "ButtonQuit");

        t.Tap();
        t.Step();

        Assert.False(quit.SceneObject.ActiveInHierarchy);
        Assert.True(restart.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ButtonImagesWearTheCyclingColourUntilFiveSecondsIntoARun()
    {
        using var t = LoadScene();
        var background = t.Runtime.Components.FindFirst<ColorManager>()!.sprite!;
        var restartImage = Button(t, "ButtonRestart").GetComponent<UiImage>()!;
        t.Steps(90);
        Assert.Equal(Utils.To8BitAndBack(background.Color), restartImage.Color);

        t.Tap();
        t.Steps(60 * 6);
        var frozen = restartImage.Color;
        t.Steps(60 * 11);

        Assert.False(restartImage.SceneObject.IsDestroyed);
        Assert.NotEqual(Utils.To8BitAndBack(background.Color), restartImage.Color);
        Assert.Equal(frozen, restartImage.Color);
    }

    [Fact]
    public void TheScoresButtonOpensTheLeaderboardListPanel()
    {
        using var t = new GameTestRuntime();
        // A gate left by an earlier test's engine would keep the new one from taking its place.
        Korbex.Vantrel.CheckScoreEligibility.instance = null;
        GameScene.Register(t.Runtime, new Action<SceneBuilderContext>[] { MenuButtons.Install, LeaderboardPanels.Install });
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();
        var panel = Korbex.Vantrel.CheckScoreEligibility.instance!.PanelLeaderboard;
        Assert.False(panel.ActiveInHierarchy);

        Press(t, Button(t, "ButtonLeaderboard"));

        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(1, t.CountLog("leaderboard clicked"));
        Korbex.Vantrel.CheckScoreEligibility.instance.SceneObject.Destroy();
        t.Step();
    }
}
