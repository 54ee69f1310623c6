/*
 * Checks which button a touch reaches and when it clicks. Tests lay out overlapping widgets with
 * UiTestScene, send touches through Tap or step by step through Input, and compare the names
 * collected in a clicks list. That list keeps growing within a test, so a later expectation
 * includes the earlier clicks. Where the moment matters, the tests call FingerDown, FingerMoved
 * and FingerUp themselves, with a step after each, because input takes effect only when a frame
 * runs.
 */
using System.Numerics;
using Gloopa.Engine.Input;
using Gloopa.Engine.UI;
using static Gloopa.Engine.Tests.UiTestScene;

namespace Gloopa.Engine.Tests;

public class UiTouchTests
{
    /// <summary>
    /// The middle of a button placed at 100,100 with size 100 by 100.
    /// </summary>
    private static readonly Vector2 Centre = new(150, 150);

    [Fact]
    public void The_front_most_interactable_button_across_canvases_gets_the_click()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        // The front button is created first, so its place in front comes from sorting order 2
        // against 0, not from creation order.
        var front = Button("front", Canvas("menu", sortingOrder: 2), 100, 100, 100, 100, clicks);
        Button("back", Canvas("game"), 100, 100, 100, 100, clicks);

        Tap(t, Centre);
        Assert.Equal(new[] { "front" }, clicks);

        // A non-interactable button still takes the touch; nothing clicks.
        front.Interactable = false;
        Tap(t, Centre);
        // Still one entry: the touch neither clicked the disabled button nor fell through to
        // "back".
        Assert.Equal(new[] { "front" }, clicks);

        front.SceneObject.SetActive(false);
        Tap(t, Centre);
        Assert.Equal(new[] { "front", "back" }, clicks);
    }

    [Fact]
    public void Within_a_canvas_a_later_child_is_in_front_and_creation_order_breaks_equal_sorting()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var canvas = Canvas("ui");
        Button("earlier", canvas, 100, 100, 100, 100, clicks);
        Button("later", canvas, 120, 120, 100, 100, clicks);
        Button("other canvas", Canvas("second"), 0, 0, 120, 120, clicks);

        // 150,150 lies in "earlier" and "later", and the later child wins. 110,110 lies in
        // "earlier" and "other canvas", as "later" starts at 120; both canvases have order 0, so
        // the one created second wins.
        Tap(t, Centre);
        Tap(t, new Vector2(110, 110));
        Assert.Equal(new[] { "later", "other canvas" }, clicks);
    }

    [Theory]
    [InlineData(true, new string[0])]
    [InlineData(false, new[] { "play" })]
    public void An_image_over_a_button_blocks_it_unless_told_not_to(bool blocks, string[] expected)
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var canvas = Canvas("ui");
        Button("play", canvas, 100, 100, 100, 100, clicks);
        var cover = Widget("cover", canvas, 0, 0, 540, 960).AddComponent<UiImage>();
        cover.BlocksTouches = blocks;

        Tap(t, Centre);
        Assert.Equal(expected, clicks);
        // 500,900 is far from the button, so only the cover can make this point count as UI.
        Assert.Equal(blocks, t.Runtime.Ui.IsOverUi(new Vector2(500, 900)));
    }

    [Fact]
    public void The_click_comes_when_the_touch_ends_over_the_same_button()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var canvas = Canvas("ui");
        var ok = Button("ok", canvas, 100, 100, 100, 100, clicks);
        Button("cancel", canvas, 300, 100, 100, 100, clicks);
        var input = t.Runtime.Input;

        input.FingerDown(0, Centre);
        t.Step();
        Assert.True(ok.IsPressed);
        Assert.Empty(clicks);
        input.FingerMoved(0, new Vector2(350, 150));
        t.Step();
        // Sliding off lifts the pressed look at once, while the finger is still down.
        Assert.False(ok.IsPressed);
        input.FingerUp(0, new Vector2(350, 150));
        t.Step();
        // Neither button clicks: "ok" had the start of the touch and "cancel" only its end.
        Assert.Empty(clicks);

        // The finger moves, but 190,190 is still inside "ok", which ends at 200.
        Tap(t, Centre, new Vector2(190, 190));
        Assert.Equal(new[] { "ok" }, clicks);
        Assert.False(ok.IsPressed);
    }

    [Fact]
    public void A_touch_on_an_image_inside_a_button_clicks_the_button()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var button = Button("leaderboard", Canvas("ui"), 100, 100, 100, 100, clicks);
        // The icon spans 125 to 175 on screen, so the tap hits the icon, and the click must climb
        // to the button that holds it.
        Widget("icon", button, 25, 25, 50, 50).AddComponent<UiImage>();
        Tap(t, Centre);
        Assert.Equal(new[] { "leaderboard" }, clicks);
    }

    [Fact]
    public void The_first_touch_over_ui_is_reported_for_that_frame()
    {
        using var t = new TestRuntime();
        Button("start", Canvas("ui"), 100, 100, 100, 100, new List<string>());
        var input = t.Runtime.Input;
        input.FingerDown(0, Centre);
        t.Step();
        Assert.True(t.Runtime.Ui.FirstTouchOverUi);
        t.Step();
        // The finger is still down; the flag holds only for the frame in which the touch began.
        Assert.False(t.Runtime.Ui.FirstTouchOverUi);
        input.FingerUp(0, Centre);
        t.Steps(2);
        Assert.Equal(0, input.TouchCount);

        input.FingerDown(1, new Vector2(400, 800));
        t.Step();
        // GetTouch takes a position in the list, not a finger number: finger 1 is at 0 because
        // finger 0 has left.
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.False(t.Runtime.Ui.FirstTouchOverUi);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var button = Button("broken", Canvas("ui"), 100, 100, 100, 100, clicks);
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        Tap(t, Centre);
        // Getting past Tap shows that the exception did not escape the step.
        Assert.Equal(new[] { "broken" }, clicks);
        Assert.NotEmpty(t.Runtime.Log.Find("listener failed"));
    }

    [Fact]
    public void Remove_all_listeners_leaves_the_button_doing_nothing_until_one_is_added()
    {
        using var t = new TestRuntime();
        var clicks = new List<string>();
        var button = Button("start", Canvas("ui"), 100, 100, 100, 100, clicks);
        button.OnClick.RemoveAllListeners();
        Tap(t, Centre);
        Assert.Empty(clicks);
        button.OnClick.AddListener(() => clicks.Add("again"));
        Tap(t, Centre);
        Assert.Equal(new[] { "again" }, clicks);
    }
}
