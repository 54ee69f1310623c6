using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

/// <summary>
/// An on-screen text panel for developer messages, with a button that shows or hides it. One instance,
/// kept across scene loads.
/// </summary>
public class Devlogger : Component
{
    private static Devlogger? instance;

    /// <summary>The message text; its object is what the toggle shows and hides.</summary>
    public UiText? msg;

    /// <summary>The caption of the toggle button.</summary>
    public UiText? buttonText;

    protected override void OnCreated()
    {
        ClaimSingleInstance(ref instance);
    }

    /// <summary>Sets the panel's text to <paramref name="msg"/>, or adds it after the current text when <paramref name="append"/>.</summary>
    public static void Log(string msg, bool append)
    {
        var text = instance is { IsLive: true } ? instance.msg : null;
        if (text is null)
        {
            return;
        }
        text.Text = append ? text.Text + msg : msg;
    }

    /// <summary>Shows the text when hidden and hides it when shown, and names what the button does next.</summary>
    public void ToggleLogger()
    {
        var live = instance is { IsLive: true } ? instance : this;
        if (live.msg is null)
        {
            return;
        }
        var panel = live.msg.SceneObject;
        panel.SetActive(!panel.ActiveInHierarchy);
        if (live.buttonText is not null)
        {
            live.buttonText.Text = panel.ActiveInHierarchy ? "Close Log" : "Open Log";
        }
    }
}
