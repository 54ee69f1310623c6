/*
 * Checks how typed text and edit keys reach the focused input field. A test queues input on the
 * runtime or taps a point, and a step then hands the input to the field that has the focus. At
 * most one field is focused, and the runtime's Ui reports which.
 */
using System.Numerics;
using Gloopa.Engine.Input;
using Gloopa.Engine.UI;
using static Gloopa.Engine.Tests.UiTestScene;

namespace Gloopa.Engine.Tests;

public class UiInputFieldTests
{
    /// <summary>
    /// Fields puts the first widget at x 50 to 350, y 100 to 140 and the second 200 lower, so these
    /// points fall inside one field each.
    /// </summary>
    private static readonly Vector2 OnName = new(150, 120);
    private static readonly Vector2 OnOther = new(150, 320);

    private static (UiInputField Name, UiInputField Other) Fields()
    {
        var canvas = Canvas("ui");
        var name = Widget("name", canvas, 50, 100, 300, 40).AddComponent<UiInputField>();
        var other = Widget("other", canvas, 50, 300, 300, 40).AddComponent<UiInputField>();
        return (name, other);
    }

    [Fact]
    public void Typing_goes_to_the_touched_field_with_backspace_and_enter()
    {
        using var t = new TestRuntime();
        var (name, other) = Fields();
        var submitted = new List<string>();
        name.Submitted += submitted.Add;

        // No field has the focus yet, so this text must be dropped and not kept for the field
        // tapped next.
        t.Runtime.Input.TypeText("ignored");
        t.Step();
        Tap(t, OnName);
        Assert.True(name.IsFocused);
        Assert.Equal(string.Empty, name.Text);

        // Text and keys queued in one step are applied in order: "Alicx" loses its x, then gains
        // an e.
        t.Runtime.Input.TypeText("Alicx");
        t.Runtime.Input.PressKey(EditKey.Backspace);
        t.Runtime.Input.TypeText("e");
        t.Step();
        Assert.Equal("Alice", name.Text);

        t.Runtime.Input.PressKey(EditKey.Enter);
        // Enter ends the focus, so text queued behind it in the same step no longer reaches the
        // field.
        t.Runtime.Input.TypeText("after");
        t.Step();
        Assert.Equal(new[] { "Alice" }, submitted);
        Assert.False(name.IsFocused);
        Assert.Equal("Alice", name.Text);
        Assert.Equal(string.Empty, other.Text);
    }

    [Fact]
    public void Touching_another_field_or_elsewhere_moves_or_ends_the_focus()
    {
        using var t = new TestRuntime();
        var (name, other) = Fields();
        Tap(t, OnName);
        Tap(t, OnOther);
        Assert.False(name.IsFocused);
        Assert.True(other.IsFocused);
        Assert.Same(other, t.Runtime.Ui.FocusedField);

        // This point lies outside both fields, so the focus ends without moving on.
        Tap(t, new Vector2(500, 900));
        Assert.False(other.IsFocused);
        Assert.Null(t.Runtime.Ui.FocusedField);
    }

    /// <summary>
    /// A limit of 0 means no limit. The emoji takes two code units, so "ab" plus the emoji needs 4;
    /// at a limit of 3 it is left out whole, not split.
    /// </summary>
    [Theory]
    [InlineData(4, "Bobby", "Bobb")]
    [InlineData(0, "Bobby", "Bobby")]
    [InlineData(3, "ab\U0001F600", "ab")]
    [InlineData(4, "ab\U0001F600", "ab\U0001F600")]
    public void The_character_limit_caps_typing_in_code_units(int limit, string typed, string expected)
    {
        using var t = new TestRuntime();
        var (name, _) = Fields();
        name.CharacterLimit = limit;
        name.IsFocused = true;
        t.Runtime.Input.TypeText(typed);
        t.Step();
        Assert.Equal(expected, name.Text);
    }

    [Fact]
    public void Backspace_on_empty_text_does_nothing_and_removes_a_whole_pair()
    {
        using var t = new TestRuntime();
        var (name, _) = Fields();
        name.IsFocused = true;
        name.Text = "x\U0001F600";
        t.Runtime.Input.PressKey(EditKey.Backspace);
        t.Step();
        Assert.Equal("x", name.Text);
        t.Runtime.Input.PressKey(EditKey.Backspace);
        // This second press meets an already empty text and must do nothing.
        t.Runtime.Input.PressKey(EditKey.Backspace);
        t.Step();
        Assert.Equal(string.Empty, name.Text);
    }

    [Fact]
    public void Lowering_the_limit_cuts_the_text_and_a_switched_off_field_loses_focus()
    {
        using var t = new TestRuntime();
        var (name, _) = Fields();
        name.Text = "Charlotte";
        // The limit also applies to text already there: nine characters are cut to the first five.
        name.CharacterLimit = 5;
        Assert.Equal("Charl", name.Text);

        name.IsFocused = true;
        // The focus must go at once, since no step runs before the checks.
        name.SceneObject.SetActive(false);
        Assert.False(name.IsFocused);
        Assert.Null(t.Runtime.Ui.FocusedField);
    }
}
