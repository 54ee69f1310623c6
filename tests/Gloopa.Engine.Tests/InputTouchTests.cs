/*
 * Checks how finger events, typed text and edit keys sent between frames show up once a frame has
 * run. A test queues input on the runtime's Input, calls Step, and reads the touch list of that
 * frame through Phases, so the order of input calls and steps is itself the thing tested. The rule
 * behind the cases is that a finger shows one phase a frame: events that cannot share a frame are
 * spread over the following ones, and an ended touch leaves the list one frame later.
 */
using System.Numerics;
using Gloopa.Engine.Input;

namespace Gloopa.Engine.Tests;

public class InputTouchTests
{
    /// <summary>
    /// Flattens the touch list into one string such as "0:Ended 1:Stationary", so one comparison
    /// covers the number of touches, their order, their finger ids and their phases. With no
    /// touches it gives an empty string.
    /// </summary>
    private static string Phases(TouchInput input)
    {
        var parts = new List<string>();
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_held_finger_goes_through_every_phase()
    {
        using var t = new TestRuntime();
        var input = t.Runtime.Input;
        input.FingerDown(0, new Vector2(10, 10));
        t.Step();
        Assert.Equal("0:Began", Phases(input));
        t.Step();
        Assert.Equal("0:Stationary", Phases(input));
        input.FingerMoved(0, new Vector2(20, 10));
        t.Step();
        Assert.Equal("0:Moved", Phases(input));
        Assert.Equal(new Vector2(20, 10), input.GetTouch(0).Position);
        input.FingerUp(0, new Vector2(25, 10));
        t.Step();
        Assert.Equal("0:Ended", Phases(input));
        Assert.Equal(new Vector2(25, 10), input.GetTouch(0).Position);
        t.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_begins_and_ends()
    {
        using var t = new TestRuntime();
        var input = t.Runtime.Input;
        input.FingerDown(0, new Vector2(5, 5));
        // The move falls in the same frame as the press, so it is folded into it: the touch begins
        // at (6, 5), not at (5, 5). The lift must wait a frame, or code that polls once a frame
        // would miss the tap.
        input.FingerMoved(0, new Vector2(6, 5));
        input.FingerUp(0, new Vector2(7, 5));
        t.Step();
        Assert.Equal("0:Began", Phases(input));
        Assert.Equal(new Vector2(6, 5), input.GetTouch(0).Position);
        t.Step();
        Assert.Equal("0:Ended", Phases(input));
        Assert.Equal(new Vector2(7, 5), input.GetTouch(0).Position);
        t.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Two_fingers_in_one_frame_both_begin()
    {
        using var t = new TestRuntime();
        var input = t.Runtime.Input;
        input.FingerDown(0, new Vector2(1, 1));
        input.FingerDown(1, new Vector2(2, 2));
        t.Step();
        Assert.Equal("0:Began 1:Began", Phases(input));
    }

    [Fact]
    public void A_second_finger_while_the_first_is_held_begins_on_its_own()
    {
        using var t = new TestRuntime();
        var input = t.Runtime.Input;
        input.FingerDown(0, new Vector2(1, 1));
        // The first of these frames shows Began; the others bring the finger to Stationary before
        // the second one lands.
        t.Steps(3);
        input.FingerDown(1, new Vector2(2, 2));
        t.Step();
        Assert.Equal("0:Stationary 1:Began", Phases(input));
        input.FingerUp(0, new Vector2(1, 1));
        t.Step();
        Assert.Equal("0:Ended 1:Stationary", Phases(input));
        t.Step();
        Assert.Equal("1:Stationary", Phases(input));
    }

    [Fact]
    public void Lifting_and_touching_again_within_a_frame_gives_a_new_touch_next_frame()
    {
        using var t = new TestRuntime();
        var input = t.Runtime.Input;
        input.FingerDown(0, new Vector2(1, 1));
        t.Step();
        input.FingerUp(0, new Vector2(1, 1));
        // The new press reuses finger id 0 while the old touch has still to report its end. The
        // end takes this frame and the press is held over to the next, where it begins at its own
        // position (9, 9).
        input.FingerDown(0, new Vector2(9, 9));
        t.Step();
        Assert.Equal("0:Ended", Phases(input));
        t.Step();
        Assert.Equal("0:Began", Phases(input));
        Assert.Equal(new Vector2(9, 9), input.GetTouch(0).Position);
    }

    [Fact]
    public void Typed_text_and_keys_last_one_frame()
    {
        using var t = new TestRuntime();
        var input = t.Runtime.Input;
        // The tab is a control character and is left out of TypedText, which is why "abc" is
        // expected.
        input.TypeText("ab\tc");
        input.PressKey(EditKey.Backspace);
        input.PressKey(EditKey.Enter);
        t.Step();
        Assert.Equal("abc", input.TypedText);
        Assert.Equal(new[] { EditKey.Backspace, EditKey.Enter }, input.EditKeys);
        t.Step();
        Assert.Equal(string.Empty, input.TypedText);
        Assert.Empty(input.EditKeys);
    }
}
