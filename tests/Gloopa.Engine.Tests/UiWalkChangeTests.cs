/*
 * Guards the UI walk's kept data against going stale. One test builds a fixed scene of two
 * canvases, reads the draw list and the hit at 50,50 so that the walk has something kept, makes
 * the single change named by its theory row, and reads both again. No frame is stepped between the
 * change and the second read, so the walk itself has to notice the change. A new kind of change
 * needs a row in Changes and a case of the same name in the switch.
 */
using System.Numerics;
using Gloopa.Engine.UI;
using static Gloopa.Engine.Tests.UiTestScene;

namespace Gloopa.Engine.Tests;

/// <summary>
/// The UI walk keeps what it read of the scene between frames; each way of changing the widgets between two
/// frames must show in the next draw list and hit test.
/// </summary>
public class UiWalkChangeTests
{
    /// <summary>
    /// The draw list as Describe writes it, from back to front. The button appears twice because
    /// its image and its button component are separate widgets; the panel, which has only a rect
    /// and a canvas, does not appear.
    /// </summary>
    private const string Unchanged = "a:UiImage 10,10,50,50 | b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100";

    /// <summary>
    /// Each row holds the change, the draw list expected after it and the name of the object hit at
    /// 50,50. That point lies in "a" (10 to 60) and in "btn" (0 to 100), so "a" is hit only when it
    /// comes in front or the front canvas is off. Reparented under "other", "a" moves to 300 + 10 =
    /// 310 and is drawn after its new parent. With its button disabled, "btn" is still hit through
    /// its image. Doubling the screen doubles each rectangle.
    /// </summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        { "nothing", Unchanged, "btn" },
        { "widget switched off", "b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100", "btn" },
        { "widget switched on", Unchanged + " | late:UiImage 0,0,540,960", "late" },
        { "widget destroyed", "b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100", "btn" },
        { "component disabled", "b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100", "btn" },
        { "component added", "a:UiImage 10,10,50,50 | b:UiText 60,10,50,50 | b:UiImage 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100", "btn" },
        { "reparented", "b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | a:UiImage 310,10,50,50 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100", "btn" },
        { "moved to the other canvas", "b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100 | a:UiImage 10,10,50,50", "a" },
        { "moved out of every canvas", "b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100", "btn" },
        { "sorting order", "btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100 | a:UiImage 10,10,50,50 | b:UiText 60,10,50,50 | other:UiImage 300,0,100,100", "a" },
        { "canvas switched off", "a:UiImage 10,10,50,50 | b:UiText 60,10,50,50 | other:UiImage 300,0,100,100", "a" },
        { "nested canvas switched on", "other:UiImage 300,0,100,100 | a:UiImage 10,10,50,50 | b:UiText 60,10,50,50 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100", "btn" },
        { "button disabled", "a:UiImage 10,10,50,50 | b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100", "btn" },
        { "rect moved", "a:UiImage 110,10,50,50 | b:UiText 60,10,50,50 | other:UiImage 300,0,100,100 | btn:UiImage 0,0,100,100 | btn:UiButton 0,0,100,100", "btn" },
        { "screen resized", "a:UiImage 20,20,100,100 | b:UiText 120,20,100,100 | other:UiImage 600,0,200,200 | btn:UiImage 0,0,200,200 | btn:UiButton 0,0,200,200", "btn" },
    };

    /// <summary>
    /// Canvas "back" holds a panel with widgets a and b and a widget "other"; canvas "front" a button over the
    /// panel's corner. The draw list and the widget hit at (50, 50) are read once, then one change is made.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_shows_in_the_next_draw_list_and_hit(string change, string drawn, string hit)
    {
        using var t = new TestRuntime();
        t.Runtime.Screen.Resize(540, 960);
        var back = Canvas("back");
        var front = Canvas("front", sortingOrder: 1);
        var panel = Widget("panel", back, 0, 0, 200, 200);
        var nested = panel.AddComponent<Canvas>();
        // While this canvas is disabled, "a" and "b" are drawn as part of "back". Enabled, it
        // takes them out and draws them after "other" but still behind "front".
        nested.Enabled = false;
        var a = Widget("a", panel, 10, 10, 50, 50);
        a.AddComponent<UiImage>();
        var b = Widget("b", panel, 60, 10, 50, 50);
        b.AddComponent<UiText>();
        var other = Widget("other", back, 300, 0, 100, 100);
        other.AddComponent<UiImage>();
        var button = Button("btn", front, 0, 0, 100, 100, new List<string>());
        var late = Widget("late", front, 0, 0, 540, 960);
        late.AddComponent<UiImage>();
        // Covers the whole screen in front of the button, so it must start switched off or it
        // would take the first hit.
        late.SetActive(false);

        var ui = t.Runtime.Ui;
        var items = new List<UiDrawItem>();
        ui.CollectDrawables(items);
        Assert.Equal(Unchanged, Describe(items));
        // This first read matters as much as the second: without it nothing would be kept that the
        // change could make stale.
        Assert.Same(button, ui.HitTest(new Vector2(50, 50)));

        switch (change)
        {
            case "widget switched off":
                a.SetActive(false);
                break;
            case "widget switched on":
                late.SetActive(true);
                break;
            case "widget destroyed":
                a.Destroy();
                break;
            case "component disabled":
                a.GetComponent<UiImage>()!.Enabled = false;
                break;
            case "component added":
                b.AddComponent<UiImage>();
                break;
            case "reparented":
                a.Transform.SetParent(other.Transform);
                break;
            case "moved to the other canvas":
                a.Transform.SetParent(front.Transform);
                break;
            case "moved out of every canvas":
                a.Transform.SetParent(null);
                break;
            case "sorting order":
                back.SortingOrder = 2;
                break;
            case "canvas switched off":
                front.Enabled = false;
                break;
            case "nested canvas switched on":
                nested.Enabled = true;
                break;
            case "button disabled":
                button.Enabled = false;
                break;
            case "rect moved":
                // Position counts y upwards, so -10 keeps the widget 10 below the top while x goes
                // from 10 to 110.
                a.GetComponent<UiRect>()!.Position = new Vector2(110, -10);
                break;
            case "screen resized":
                t.Runtime.Screen.Resize(1080, 1920);
                break;
        }

        // The same list is passed again and must come back holding only the new items.
        ui.CollectDrawables(items);
        Assert.Equal(drawn, Describe(items));
        var target = ui.HitTest(new Vector2(50, 50));
        // Names are compared because the hit may be the image or the button of one object. "-"
        // means nothing was hit; no row expects it.
        Assert.Equal(hit, target?.SceneObject.Name ?? "-");
    }

    /// <summary>
    /// Rounds to two decimals at most and drops trailing zeros, so whole sizes read as in the
    /// expected strings.
    /// </summary>
    private static string Describe(List<UiDrawItem> items) => string.Join(" | ", items.ConvertAll(i =>
        $"{i.Widget.Name}:{i.Widget.GetType().Name} {i.Rect.X:0.##},{i.Rect.Y:0.##},{i.Rect.Width:0.##},{i.Rect.Height:0.##}"));
}
