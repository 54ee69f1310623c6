/*
 * Loads the real game scene through the push and developer log installers and works it with
 * simulated touches. Tests get their runtime from LoadScene, which builds the scene under a
 * temporary GameConfig, and dispose it themselves. Press turns a button into a finger tap, and
 * FindText looks a label up by its content. GameConfig.Current, PushSdk.Default and Devlogger.Log
 * are static, so what one test leaves there is visible to the next; the configuration is therefore
 * put back in finally blocks.
 */
using System.Numerics;
using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Gloopa.Game.Services.Push;

namespace Gloopa.Game.Tests;

/// <summary>The developer log panel and the push start-up in the real game scene.</summary>
public sealed class DevloggerSceneTests
{
    private static GameTestRuntime LoadScene(bool dev = true)
    {
        // Developer mode is read while the scene is built.
        var saved = GameConfig.Current;
        // PushAppId is copied over because a config made with Dev alone would lose the id that
        // PushStartsWithTheConfiguredAppId sets before it calls this method.
        GameConfig.Current = new GameConfig { Dev = dev, PushAppId = saved.PushAppId };
        var t = new GameTestRuntime();
        try
        {
            GameScene.Register(t.Runtime, new Action<SceneBuilderContext>[] { ServicePanels.InstallPush, ServicePanels.InstallDevLog });
            t.Runtime.Scenes.LoadNow(GameScene.SceneName);
            t.Step();
        }
        finally
        {
            // Runs even when loading throws. On success the scene is already built and has run one
            // frame, so later frames of a test run under the saved configuration again.
            GameConfig.Current = saved;
        }
        return t;
    }

    private static void Press(GameTestRuntime t, UiButton button)
    {
        var rect = t.Runtime.Ui.GetScreenRect(button);
        var middle = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Down and up each get their own frame, so the press is seen held before it is released.
        // The point is the centre of the rectangle: X 100 and Width 40 give 120.
        t.Runtime.Input.FingerDown(0, middle);
        t.Step();
        t.Runtime.Input.FingerUp(0, middle);
        t.Step();
    }

    [Fact]
    public void TheToggleOpensAndClosesTheLogAcrossAReload()
    {
        using var t = LoadScene();
        var logger = t.Runtime.Components.FindFirst<Devlogger>()!;
        // The caption sits directly under the button's object, so the button is reached through
        // the caption's parent rather than by name.
        var toggle = logger.buttonText!.SceneObject.Transform.Parent!.SceneObject.GetComponent<UiButton>()!;
        Assert.Equal("Open Log", logger.buttonText.Text);
        Assert.False(logger.msg!.SceneObject.ActiveInHierarchy);

        Press(t, toggle);
        Assert.True(logger.msg.SceneObject.ActiveInHierarchy);
        Assert.Equal("Close Log", logger.buttonText.Text);

        t.Runtime.Scenes.ReloadActive();
        t.Step();
        Devlogger.Log("kept", false);
        // The same instance has to come through the reload, with its text still wired, or the
        // static Log call above would not show up in msg.
        Assert.Same(logger, t.Runtime.Components.FindFirst<Devlogger>());
        Assert.Equal("kept", logger.msg.Text);

        Press(t, toggle);
        Assert.False(logger.msg.SceneObject.ActiveInHierarchy);
        Assert.Equal("Open Log", logger.buttonText.Text);
    }

    [Fact]
    public void TheTitleSitsAboveTheLogTextAndGoesWithIt()
    {
        using var t = LoadScene();
        var logger = t.Runtime.Components.FindFirst<Devlogger>()!;
        var toggle = logger.buttonText!.SceneObject.Transform.Parent!.SceneObject.GetComponent<UiButton>()!;
        Press(t, toggle);
        // The search starts at the log text's own transform, so the title must be a descendant of
        // it; that is why hiding the text hides the title too.
        var title = FindText(logger.msg!.SceneObject.Transform, "DEVELOPER LOG");
        Assert.NotNull(title);

        var text = t.Runtime.Ui.GetScreenRect(logger.msg);
        var head = t.Runtime.Ui.GetScreenRect(title);
        // Screen y grows downwards: the whole title lies above the box the log text fills.
        Assert.True(head.Y + head.Height <= text.Y, $"title {head} overlaps the log text {text}");

        Press(t, toggle);
        Assert.False(title.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutDeveloperModeThereIsNoToggle()
    {
        using var t = LoadScene(dev: false);
        var buttons = new List<UiButton>();
        // Inactive buttons are included so that a toggle that is merely hidden also fails the
        // test.
        t.Runtime.Components.FindAll(buttons, includeInactive: true);
        Assert.DoesNotContain(buttons, b => b.Name == "ButtonDevLog");
        Devlogger.Log("still works", false);
        Assert.Equal("still works", t.Runtime.Components.FindFirst<Devlogger>()!.msg!.Text);
    }

    [Fact]
    public void TheOpenPanelShowsTheLastLinesOfTheEngineLogAndEscapeClosesIt()
    {
        using var t = LoadScene();
        var logger = t.Runtime.Components.FindFirst<Devlogger>()!;
        var toggle = logger.buttonText!.SceneObject.Transform.Parent!.SceneObject.GetComponent<UiButton>()!;
        for (var i = 0; i < 40; i++)
        {
            t.Runtime.Log.Info("line " + i);
        }
        t.Runtime.Log.Error("boom\n   at Somewhere()");
        Press(t, toggle);
        t.Step();

        var lines = logger.msg!.Text.Split('\n');
        Assert.Equal(DevLogFeed.Lines, lines.Length);
        // The newest lines at the bottom (the panel's own appearance is the very last one).
        var boom = Array.IndexOf(lines, "[error] boom");
        // Must be above 0, not just found: IndexOf gives -1 for no match, and the next check reads
        // the element at boom - 1.
        Assert.True(boom > 0, string.Join("\n", lines));
        Assert.Equal("line 39", lines[boom - 1]);
        Assert.Equal("ui: panel DevLogText shown", lines[^1]);

        t.Steps(40);
        Assert.True(t.Runtime.Ui.Keyboard.Cancel());
        Assert.False(logger.msg.SceneObject.ActiveInHierarchy);
        Assert.Equal("Open Log", logger.buttonText.Text);

        // Lines written while the panel is hidden are there when it is shown again.
        t.Steps(3);
        t.Runtime.Log.Info("while hidden");
        t.Steps(3);
        Press(t, toggle);
        t.Step();
        lines = logger.msg.Text.Split('\n');
        Assert.Contains("while hidden", lines);
        Assert.Equal("ui: panel DevLogText shown", lines[^1]);
    }

    /// <summary>
    /// Depth-first search below root, in child order; root's own text is not examined. Returns the
    /// first exact match, or null when there is none.
    /// </summary>
    private static UiText? FindText(Gloopa.Engine.Core.Transform root, string content)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var own = child.SceneObject.GetComponent<UiText>();
            if (own is not null && own.Text == content)
            {
                return own;
            }
            var found = FindText(child, content);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    [Fact]
    public void PushStartsWithTheConfiguredAppId()
    {
        var saved = GameConfig.Current;
        GameConfig.Current = new GameConfig { PushAppId = "gloopa-desktop-app" };
        // Clears what an earlier test may have initialised, so the assertions below reflect this
        // scene load.
        PushSdk.ResetForTests();
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block
            // restores the configuration.
            using var t = LoadScene();

            Assert.True(PushSdk.Default.IsInitialized);
            Assert.Equal("gloopa-desktop-app", PushSdk.Default.AppId);
        }
        finally
        {
            GameConfig.Current = saved;
        }
    }
}
