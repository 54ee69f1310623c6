/*
 * Checks where widgets land on the screen, in what order they are drawn, and what a tap can hit.
 * Tests create the runtime first, because canvases and widgets made afterwards join it without
 * being handed it. They then ask the runtime's Ui for screen rectangles or for a list of
 * drawables. Screen rectangles count y downwards from the top left, while a widget's own Position
 * and Anchor count y upwards.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using static Gloopa.Engine.Tests.UiTestScene;

namespace Gloopa.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The reference surface is 540 by 960, scaled by the smaller of the two ratios and centred.
    /// For 1920 by 1080 that is 1080 / 960 = 1.125, so the surface is 607.5 wide with a margin of
    /// (1920 - 607.5) / 2 = 656.25, and the widget's x is 656.25 + 10 * 1.125 = 667.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960, 10, 20, 100, 50)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 20, 40, 200, 100)]
    [InlineData(1080, 960, 270, 0, 540, 960, 280, 20, 100, 50)]
    [InlineData(540, 1920, 0, 480, 540, 960, 10, 500, 100, 50)]
    [InlineData(1920, 1080, 656.25f, 0, 607.5f, 1080, 667.5f, 22.5f, 112.5f, 56.25f)]
    public void The_reference_surface_keeps_its_proportion_centred_on_the_screen(
        int screenW, int screenH, float cx, float cy, float cw, float ch, float wx, float wy, float ww, float wh)
    {
        using var t = new TestRuntime();
        t.Runtime.Screen.Resize(screenW, screenH);
        var canvas = Canvas("ui");
        var widget = Widget("w", canvas, 10, 20, 100, 50).AddComponent<UiImage>();

        AssertRect(new ScreenRect(cx, cy, cw, ch), t.Runtime.Ui.GetCanvasScreenRect(canvas));
        AssertRect(new ScreenRect(wx, wy, ww, wh), t.Runtime.Ui.GetScreenRect(widget));
    }

    [Fact]
    public void Anchors_pivots_stretch_and_nesting_place_widgets()
    {
        using var t = new TestRuntime();
        var canvas = Canvas("ui");
        var panel = Widget("panel", canvas, 40, 100, 400, 300);
        var fill = new SceneObject("fill", panel.Transform).AddComponent<UiRect>();
        fill.Stretch = true;
        // With Stretch on, Size is added to the parent's size: 400 - 20 = 380 and 300 - 20 = 280,
        // which leaves a border of 10 on each side.
        fill.Size = new Vector2(-20, -20);
        var centred = new SceneObject("centred", panel.Transform).AddComponent<UiRect>();
        centred.Size = new Vector2(100, 60);
        // Anchor and pivot are left at the centre, and positive y goes up: the panel's centre
        // (240, 250) becomes (240, 220), so the top left corner is (190, 190).
        centred.Position = new Vector2(0, 30);
        var bottomRight = new SceneObject("corner", panel.Transform).AddComponent<UiRect>();
        // Anchor and pivot (1, 0) mean the bottom right corner, at (440, 400) on the screen, so a
        // 50 by 50 widget starts at (390, 350).
        bottomRight.Anchor = new Vector2(1, 0);
        bottomRight.Pivot = new Vector2(1, 0);
        bottomRight.Size = new Vector2(50, 50);

        var ui = t.Runtime.Ui;
        AssertRect(new ScreenRect(40, 100, 400, 300), ui.GetScreenRect(panel.GetComponent<UiRect>()!));
        AssertRect(new ScreenRect(50, 110, 380, 280), ui.GetScreenRect(fill));
        AssertRect(new ScreenRect(190, 190, 100, 60), ui.GetScreenRect(centred));
        AssertRect(new ScreenRect(390, 350, 50, 50), ui.GetScreenRect(bottomRight));
        // A rect with no canvas above it has no place on the screen, so the Try form must return
        // false.
        Assert.False(ui.TryGetScreenRect(new SceneObject("loose").AddComponent<UiRect>(), out _));
    }

    [Fact]
    public void A_scaled_object_scales_around_its_pivot_and_at_zero_is_neither_drawn_nor_hit()
    {
        using var t = new TestRuntime();
        var canvas = Canvas("ui");
        var clicks = new List<string>();
        var popup = Widget("popup", canvas, 100, 100, 200, 200);
        popup.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle, the popup's centre goes to (200, 200) on the screen; the y
        // is negative because it leads down from the top.
        popup.GetComponent<UiRect>()!.Position = new Vector2(200, -200);
        var button = Button("yes", popup.AddComponent<UiImage>(), 0, 0, 100, 100, clicks);

        // Half scale shrinks the popup from 200 to 100 around (200, 200), so it starts at (150,
        // 150). The button in its top left corner follows, from 100 to 50.
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new ScreenRect(150, 150, 100, 100), t.Runtime.Ui.GetScreenRect(popup.GetComponent<UiImage>()!));
        AssertRect(new ScreenRect(150, 150, 50, 50), t.Runtime.Ui.GetScreenRect(button));

        popup.Transform.LocalScale = new Vector3(0, 0, 1);
        var items = new List<UiDrawItem>();
        t.Runtime.Ui.CollectDrawables(items);
        Assert.Empty(items);
        // Taps the pivot, the one point the popup shrinks to at scale zero.
        Tap(t, new Vector2(200, 200));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Drawables_come_back_to_front_by_canvas_order_then_creation_then_child_order()
    {
        using var t = new TestRuntime();
        // Made first but sorted last: the higher sorting order outweighs the order of creation.
        var top = Canvas("top", sortingOrder: 5);
        var backA = Canvas("backA");
        var backB = Canvas("backB");
        var first = Widget("first", backB, 0, 0, 10, 10);
        first.AddComponent<UiImage>();
        first.AddComponent<UiText>();
        var inner = Widget("inner", first, 0, 0, 5, 5).AddComponent<UiText>();
        Widget("second", backB, 0, 0, 10, 10).AddComponent<UiInputField>();
        // Added after the widgets of backB, yet drawn before them, because backA is the older
        // canvas.
        Widget("a", backA, 0, 0, 10, 10).AddComponent<UiImage>();
        Widget("over", top, 0, 0, 10, 10).AddComponent<UiImage>();
        // This widget and the next two must not be listed: an inactive object, a disabled
        // component, and a plain UiRect, which has nothing to draw.
        Widget("hidden", top, 0, 0, 10, 10).AddComponent<UiImage>().SceneObject.SetActive(false);
        Widget("off", top, 0, 0, 10, 10).AddComponent<UiText>().Enabled = false;
        Widget("not drawn", top, 0, 0, 10, 10).AddComponent<UiRect>();

        // The list starts with a stale item, so the comparison below also shows that collecting
        // clears the list first.
        var items = new List<UiDrawItem> { default };
        t.Runtime.Ui.CollectDrawables(items);
        var order = items.ConvertAll(i => $"{i.Widget.Name}/{i.Widget.GetType().Name}");
        Assert.Equal(new[] { "a/UiImage", "first/UiImage", "first/UiText", "inner/UiText", "second/UiInputField", "over/UiImage" }, order);
        Assert.Same(backB, items[1].Canvas);
        Assert.Equal(1f, items[3].PixelsPerUnit);
    }

    /// <summary>
    /// Compares to three decimals, because scaling and centring are done in floating point.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void Listing_and_hit_testing_allocate_nothing_once_warm()
    {
        using var t = new TestRuntime();
        var canvas = Canvas("ui");
        for (var i = 0; i < 20; i++)
        {
            var w = Widget("w" + i, canvas, i * 10, i * 10, 100, 100);
            w.AddComponent<UiImage>();
            w.AddComponent<UiButton>();
            Widget("label", w, 0, 0, 50, 20).AddComponent<UiText>();
        }
        var items = new List<UiDrawItem>();
        var ui = t.Runtime.Ui;
        // The first calls may grow the list and other buffers, so they run before the measurement
        // starts.
        ui.CollectDrawables(items);
        ui.HitTest(new Vector2(150, 150));

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            ui.CollectDrawables(items);
            ui.HitTest(new Vector2(150, 150));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twenty rounds of image, button and label give 60. The count also shows that repeated
        // calls refill the list instead of adding to it.
        Assert.Equal(60, items.Count);
    }
}
