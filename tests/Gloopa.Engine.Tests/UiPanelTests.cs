/*
 * Checks how shown panels decide who receives taps, keys and typed letters. Tests build panels
 * with Offer, drive them through the runtime's Keyboard, Tap or queued Input, and compare the
 * names that the buttons wrote into a shared clicks list, so both the button and the order of
 * presses count. Time matters: a new panel refuses presses until its guard runs out on the runtime
 * clock, so a test that needs a press first runs t.Steps(40) or advances the clock. Moving the
 * focus also works while the guard is on.
 */
using System.Numerics;
using Gloopa.Engine.UI;
using static Gloopa.Engine.Tests.UiTestScene;

namespace Gloopa.Engine.Tests;

/// <summary>Panels take no press in their first half second, and the keyboard moves a focus over them, presses and cancels.</summary>
public class UiPanelTests
{
    /// <summary>
    /// The centre of "yes", which spans 100 to 200 both ways; "no" starts at y 300, so a tap here
    /// can only reach "yes".
    /// </summary>
    private static readonly Vector2 OnYes = new(150, 150);

    /// <summary>
    /// "yes" lies above "no", so it comes first in reading order and holds the focus until
    /// something moves it. "no" is the cancel button, so an Escape that is taken records "no". A
    /// second call with a higher order puts another whole panel in front.
    /// </summary>
    private static (UiPanel Panel, UiButton Yes, UiButton No) Offer(List<string> clicks, int order = 5)
    {
        var canvas = Canvas("offer", order);
        var root = Widget("panel", canvas, 0, 0, 540, 960);
        var panel = root.AddComponent<UiPanel>();
        var yes = Button("yes", root.GetComponent<UiRect>()!, 100, 100, 100, 100, clicks);
        var no = Button("no", root.GetComponent<UiRect>()!, 100, 300, 100, 100, clicks);
        panel.CancelButton = no;
        return (panel, yes, no);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.45, false)]
    [InlineData(0.55, true)]
    public void A_tap_or_Escape_within_half_a_second_of_the_panel_appearing_presses_nothing(double after, bool pressed)
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var (panel, _, _) = Offer(clicks);
        // Switching the object off and on makes the panel appear at a known moment. No step
        // follows the Advance, so Cancel is asked exactly that many seconds after it.
        panel.SceneObject.SetActive(false);
        t.Step();
        panel.SceneObject.SetActive(true);
        t.Clock.Advance(after);

        // Refused, the Escape is not the panel's: the host pauses instead.
        var cancelled = t.Runtime.Ui.Keyboard.Cancel();
        Tap(t, OnYes);

        // Cancel ran before the tap, so at 0.55 "no" comes first; at 0 and 0.45 both presses are
        // refused.
        Assert.Equal(pressed ? ["no", "yes"] : Array.Empty<string>(), clicks);
        Assert.Equal(pressed, cancelled);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.45, false)]
    [InlineData(0.55, true)]
    public void A_panel_guarded_again_takes_no_tap_or_Enter_for_half_a_second(double after, bool pressed)
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var (panel, _, _) = Offer(clicks);
        t.Step();
        // Five seconds use up the guard of the panel's first appearance, so a refusal below can
        // only come from GuardShownPanels.
        t.Clock.Advance(5);
        t.Step();
        var shownAt = panel.ShownAt;

        t.Runtime.Ui.Keyboard.GuardShownPanels();
        t.Clock.Advance(after);
        t.Runtime.Ui.Keyboard.PressFocus();
        Tap(t, OnYes);

        // PressFocus presses "yes", which has the focus by default, and the tap presses it again:
        // two entries at 0.55, none at 0.45.
        Assert.Equal(pressed ? ["yes", "yes"] : Array.Empty<string>(), clicks);
        // Guarding again must leave ShownAt alone: it still tells when the panel appeared, not
        // when it was last guarded.
        Assert.Equal(shownAt, panel.ShownAt);
    }

    [Fact]
    public void A_button_outside_every_panel_is_never_guarded()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        Button("start", Canvas("menu"), 100, 100, 100, 100, clicks);
        // No time passes before the tap, which a panel's button would refuse; this one has no
        // panel above it in the tree.
        Tap(t, OnYes);
        Assert.Equal(["start"], clicks);
    }

    [Fact]
    public void Arrows_move_the_focus_in_reading_order_and_Enter_presses_it_once_the_guard_is_over()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var (panel, yes, no) = Offer(clicks);
        var keys = t.Runtime.Ui.Keyboard;
        t.Step();

        Assert.Same(panel, keys.FrontPanel);
        Assert.Same(yes, keys.Focus);
        // PressFocus returns true though nothing is clicked: during the guard Enter is still used
        // up by the panel, while Cancel returns false then.
        Assert.True(keys.PressFocus());
        Assert.Empty(clicks);

        t.Steps(40);
        Assert.True(keys.MoveFocus(1));
        Assert.Same(no, keys.Focus);
        // The focus wraps at both ends: forward from "no" to "yes", then back from "yes" to "no".
        Assert.True(keys.MoveFocus(1));
        Assert.Same(yes, keys.Focus);
        Assert.True(keys.MoveFocus(-1));
        Assert.Same(no, keys.Focus);
        Assert.True(keys.PressFocus());
        Assert.Equal(["no"], clicks);
    }

    [Fact]
    public void The_focus_goes_back_to_a_button_that_could_not_be_pressed_for_a_while()
    {
        // The offline cover's RETRY cannot be pressed while it checks, and QUIT stands in for it; Enter once the
        // check has answered must retry again, not quit the game.
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var (_, yes, no) = Offer(clicks);
        var keys = t.Runtime.Ui.Keyboard;
        t.Steps(40);
        Assert.Same(yes, keys.Focus);

        yes.Interactable = false;
        t.Step();
        Assert.Same(no, keys.Focus);
        yes.Interactable = true;
        t.Step();

        Assert.Same(yes, keys.Focus);
        keys.PressFocus();
        Assert.Equal(["yes"], clicks);

        // A button the arrows chose comes back the same way.
        keys.MoveFocus(1);
        // No step runs between the change and the check, so Focus must follow Interactable at the
        // moment it is read, while the arrows' choice of "no" is remembered.
        no.Interactable = false;
        Assert.Same(yes, keys.Focus);
        no.Interactable = true;
        Assert.Same(no, keys.Focus);
    }

    [Fact]
    public void Moving_the_focus_takes_the_typing_from_a_name_field()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var (panel, _, _) = Offer(clicks);
        var field = Widget("name", panel.SceneObject, 100, 500, 200, 60).AddComponent<UiInputField>();
        field.IsFocused = true;
        t.Step();

        Assert.True(t.Runtime.Ui.Keyboard.MoveFocus(1));

        Assert.False(field.IsFocused);
        // Both views must agree: the field's own flag and the runtime's record of the focused
        // field.
        Assert.Null(t.Runtime.Ui.FocusedField);
    }

    [Theory]
    [InlineData("arrow")]
    [InlineData("tap beside the field")]
    [InlineData("tap on a button that keeps the panel")]
    public void Typing_after_the_typing_left_a_name_field_goes_back_into_it(string how)
    {
        // A player who pressed an arrow while typing a name (Left, to move back in it), or whose click landed on
        // the panel beside the field, and typed on: the letters must reach the field, not be lost, and Enter
        // afterwards still submits the name.
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var (panel, _, _) = Offer(clicks);
        var field = Widget("name", panel.SceneObject, 100, 500, 200, 60).AddComponent<UiInputField>();
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        field.IsFocused = true;
        t.Runtime.Input.TypeText("Pa");
        t.Step();
        var keys = t.Runtime.Ui.Keyboard;

        switch (how)
        {
            case "arrow":
                keys.MoveFocus(-1);
                break;
            case "tap beside the field":
                // Right of the field (x 100 to 300) and of both buttons, so only the panel itself
                // is hit.
                Tap(t, new Vector2(400, 700));
                break;
            default:
                // The tap must really press "yes", so the guard has to run out first.
                t.Steps(40);
                Tap(t, OnYes);
                Assert.Equal(["yes"], clicks);
                // Emptied so that the last check shows only whether the final Enter pressed a
                // button as well.
                clicks.Clear();
                break;
        }
        Assert.False(field.IsFocused);
        // The field has lost the focus but is remembered as the one that gets the next letters.
        Assert.Same(field, keys.FieldTakingTypingBack);
        t.Runtime.Input.TypeText("t");
        t.Step();

        Assert.True(field.IsFocused, "the typed letter did not bring the typing back to the field");
        Assert.Equal("Pat", field.Text);
        // Both keys are queued for one step and taken in order: "Pat" loses its last letter before
        // Enter submits "Pa".
        t.Runtime.Input.PressKey(Gloopa.Engine.Input.EditKey.Backspace);
        t.Runtime.Input.PressKey(Gloopa.Engine.Input.EditKey.Enter);
        t.Step();
        Assert.Equal(["Pa"], submitted);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_panel_shown_over_a_name_field_holds_its_typing_back_until_it_goes()
    {
        // A name typed while a panel covers the field's one (the offline cover): the letters and the Enter are
        // not the hidden field's (Enter would send a name the player cannot see); once the cover goes, they are.
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var (panel, _, _) = Offer(clicks);
        var field = Widget("name", panel.SceneObject, 100, 500, 200, 60).AddComponent<UiInputField>();
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        field.IsFocused = true;
        t.Runtime.Input.TypeText("Pa");
        t.Step();
        // Order 9 against 5 puts this panel in front of the one that holds the field.
        var (cover, _, _) = Offer(clicks, order: 9);
        t.Step();

        Assert.Null(t.Runtime.Ui.TypingField);
        // The covered letter is dropped, not kept for later: the name submitted at the end is
        // "Pat", without an "x".
        t.Runtime.Input.TypeText("x");
        t.Runtime.Input.PressKey(Gloopa.Engine.Input.EditKey.Enter);
        t.Step();
        Assert.Equal("Pa", field.Text);
        Assert.Empty(submitted);

        cover.SceneObject.SetActive(false);
        t.Step();
        Assert.Same(field, t.Runtime.Ui.TypingField);
        t.Runtime.Input.TypeText("t");
        t.Runtime.Input.PressKey(Gloopa.Engine.Input.EditKey.Enter);
        t.Step();
        Assert.Equal(["Pat"], submitted);
    }

    [Fact]
    public void A_field_that_left_the_typing_takes_none_back_once_its_panel_is_gone()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var (panel, _, _) = Offer(clicks);
        var field = Widget("name", panel.SceneObject, 100, 500, 200, 60).AddComponent<UiInputField>();
        field.IsFocused = true;
        t.Step();
        var keys = t.Runtime.Ui.Keyboard;

        // Takes the typing from the field while its panel is still shown, so the field is first
        // remembered and must then be forgotten when the panel goes.
        keys.MoveFocus(1);
        panel.SceneObject.SetActive(false);
        t.Step();
        Assert.Null(keys.FieldTakingTypingBack);
        t.Runtime.Input.TypeText("x");
        t.Step();

        Assert.Null(t.Runtime.Ui.FocusedField);
        Assert.Equal(string.Empty, field.Text);
    }

    [Fact]
    public void Escape_presses_the_cancel_button_of_the_front_panel_only()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        Offer(clicks, order: 5);
        var (front, _, _) = Offer(clicks, order: 9);
        // The listener closes the front panel during the press, so the same Escape could reach the
        // panel behind if Cancel looked again.
        front.CancelButton!.OnClick.AddListener(() => front.SceneObject.SetActive(false));
        var keys = t.Runtime.Ui.Keyboard;
        t.Steps(40);

        Assert.True(keys.Cancel());
        // Both panels name their button "no", so a single entry proves that one panel answered.
        Assert.Equal(["no"], clicks);
        Assert.NotSame(front, keys.FrontPanel);

        // With no cancel button on the panel now in front, Escape is not taken and Cancel returns
        // false.
        keys.FrontPanel!.CancelButton = null;
        Assert.False(keys.Cancel());
    }

    [Fact]
    public void Without_a_panel_the_keys_do_nothing()
    {
        using var t = new TestRuntime();
        var keys = t.Runtime.Ui.Keyboard;
        t.Step();
        Assert.Null(keys.FrontPanel);
        Assert.Null(keys.Focus);
        // False tells the caller that the key was not used by the UI.
        Assert.False(keys.MoveFocus(1));
        Assert.False(keys.PressFocus());
        Assert.False(keys.Cancel());
    }
}
