/*
 * Builds small widget trees for the UI tests and plays taps on them. Canvas makes a root, Widget
 * and Button hang rectangles below it, and Tap drives the touch through whole frames. The builders
 * take no runtime, so tests create their TestRuntime first.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Gloopa.Engine.Tests;

/// <summary>Builds UI trees for the UI tests: canvases and widgets placed by their top-left corner in canvas units.</summary>
internal static class UiTestScene
{
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A widget object whose rectangle's top-left corner is (x, y) from the parent's top left, y down.</summary>
    public static SceneObject Widget(string name, Component parent, float x, float y, float width, float height) =>
        Widget(name, parent.SceneObject, x, y, width, height);

    public static SceneObject Widget(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent<UiRect>();
        // Anchor and pivot both sit at the top left, and Position counts y upwards, hence the
        // minus: y 100 becomes -100.
        rect.Anchor = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.Position = new Vector2(x, -y);
        rect.Size = new Vector2(width, height);
        return obj;
    }

    public static UiButton Button(string name, Component parent, float x, float y, float width, float height, List<string> clicks)
    {
        var obj = Widget(name, parent, x, y, width, height);
        obj.AddComponent<UiImage>();
        var button = obj.AddComponent<UiButton>();
        // Registered at build time, ahead of listeners a test adds; RemoveAllListeners removes
        // this recorder too.
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    public static void Tap(TestRuntime t, Vector2 at) => Tap(t, at, at);

    public static void Tap(TestRuntime t, Vector2 down, Vector2 up)
    {
        t.Runtime.Input.FingerDown(0, down);
        t.Step();
        t.Runtime.Input.FingerMoved(0, up);
        t.Step();
        t.Runtime.Input.FingerUp(0, up);
        t.Step();
        // The second step after the release lets the ended touch leave the input, so the next Tap
        // can use finger 0 again.
        t.Step();
    }
}
