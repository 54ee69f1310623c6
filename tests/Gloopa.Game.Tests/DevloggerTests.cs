/*
 * Tests Devlogger on a small hand-built panel instead of the game scene. MakePanel wires a hidden
 * message text and a button caption to the component, and the tests then call the static Log or
 * ToggleLogger and read both texts back. Log and the toggle act on the one live panel, which is
 * why a second panel, a detached copy and no panel at all are covered as well.
 */
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Gloopa.Game.Tests;

public sealed class DevloggerTests
{
    private static Devlogger MakePanel(PresentationTestRuntime t, out UiText msg, out UiText caption, string name = "dev log")
    {
        var root = t.Make(name);
        var logger = root.AddComponent<Devlogger>();
        var text = new SceneObject("message", root.Transform);
        msg = text.AddComponent<UiText>();
        text.SetActive(false);
        var button = new SceneObject("toggle", root.Transform);
        caption = new SceneObject("caption", button.Transform).AddComponent<UiText>();
        caption.Text = "Open Log";
        logger.msg = msg;
        logger.buttonText = caption;
        // Activation comes after both references are set, so nothing the component does on
        // becoming active meets a null msg or buttonText.
        root.SetActive(true);
        return logger;
    }

    [Fact]
    public void LogReplacesOrAppendsWithoutASeparator()
    {
        using var t = new PresentationTestRuntime();
        MakePanel(t, out var msg, out _);

        Devlogger.Log("first", false);
        Devlogger.Log("second", false);
        Assert.Equal("second", msg.Text);

        // Appending adds the argument as it is: "second" becomes "second and", then "second
        // andthird". The only space comes from the first argument.
        Devlogger.Log(" and", true);
        Devlogger.Log("third", true);
        Assert.Equal("second andthird", msg.Text);
    }

    [Fact]
    public void TwoPressesShowAndHideTheTextAndRestoreTheCaption()
    {
        using var t = new PresentationTestRuntime();
        var logger = MakePanel(t, out var msg, out var caption);

        logger.ToggleLogger();
        Assert.True(msg.SceneObject.ActiveInHierarchy);
        Assert.Equal("Close Log", caption.Text);

        logger.ToggleLogger();
        Assert.False(msg.SceneObject.ActiveInHierarchy);
        Assert.Equal("Open Log", caption.Text);
    }

    [Fact]
    public void ASecondPanelDestroysItselfAndTheFirstSurvivesReloads()
    {
        using var t = new PresentationTestRuntime();
        // An empty scene is enough: its builder creates no panel, so one found after the reload
        // can only be the survivor.
        t.Runtime.Scenes.Register("Climb", _ => { });
        t.Runtime.Scenes.LoadNow("Climb");
        var first = MakePanel(t, out var firstText, out _);
        var second = MakePanel(t, out var secondText, out _, "dev log again");

        // No frame is stepped in between, so the duplicate must already be destroyed when
        // MakePanel returns.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(first.SceneObject.SurvivesSceneLoads);

        t.Runtime.Scenes.ReloadActive();
        t.Step();
        Devlogger.Log("after reload", false);

        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Equal("after reload", firstText.Text);
        Assert.Equal(string.Empty, secondText.Text);
    }

    [Fact]
    public void TheToggleOfACopyWorksOnTheLivePanel()
    {
        using var t = new PresentationTestRuntime();
        MakePanel(t, out var msg, out var caption);
        // Made with new and attached to no scene object, so its own msg and buttonText are unset;
        // the toggle can only succeed through the live panel.
        var stray = new Devlogger();

        stray.ToggleLogger();

        Assert.True(msg.SceneObject.ActiveInHierarchy);
        Assert.Equal("Close Log", caption.Text);
    }

    [Fact]
    public void LogWithoutAPanelDoesNothing()
    {
        using var t = new PresentationTestRuntime();

        Devlogger.Log("nobody listens", true);

        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }
}
