/*
 * Turns UiRect settings and transform scales into rectangles in canvas units, by two routes that
 * share Place. Walk goes down the canvas's flattened tree and hands each node to a visitor,
 * parents before children. TryResolve climbs from one object to its canvas, then places the chain
 * on the way back down. Both carry an unscaled box together with the frame that maps it to canvas
 * units, so scale enters a box only through Apply.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Input;

namespace Gloopa.Engine.UI;

/// <summary>Lays out a canvas's tree: each object's rectangle from its <see cref="UiRect"/> and its transform's scale.</summary>
internal static class UiLayout
{
    public static void Walk<TVisitor>(Canvas canvas, in CanvasMapping mapping, ref TVisitor visitor)
        where TVisitor : struct, IUiVisitor
    {
        var tree = canvas.Tree;
        tree.Refresh(canvas.SceneObject);
        var surface = new UiBox(0, 0, mapping.ReferenceWidth, mapping.ReferenceHeight);
        VisitNode(tree, 0, canvas, mapping, surface, UiFrame.Identity, null, ref visitor);
    }

    private static void VisitNode<TVisitor>(UiTree tree, int index, Canvas canvas, in CanvasMapping mapping, UiBox local, UiFrame frame, Component? handler, ref TVisitor visitor)
        where TVisitor : struct, IUiVisitor
    {
        var nodes = tree.Nodes;
        ref readonly var node = ref nodes[index];
        // An enabled button wins over an input field on the same object; with neither, the handler
        // inherited from above stays.
        var own = (Component?)Usable(node.Button) ?? Usable(node.Field);
        if (own is not null)
        {
            handler = own;
        }
        visitor.Visit(tree, node, canvas, mapping, frame.Apply(local), Math.Abs(frame.Scale.Y), handler);
        // A subtree is contiguous and End is one past it: for a node at 3 with End 7, the first
        // child is at 4, and if that child's End is 6 the next sibling is at 6.
        var child = index + 1;
        while (child < node.End)
        {
            ref readonly var c = ref nodes[child];
            // An enabled nested canvas is skipped with its whole subtree, matching Resolve, which
            // stops its climb at the nearest enabled canvas.
            if (c.Canvas is not { IsActiveAndEnabled: true })
            {
                Place(c.Rect, c.Object.Transform, local, frame, out var childLocal, out var childFrame);
                VisitNode(tree, child, canvas, mapping, childLocal, childFrame, handler, ref visitor);
            }
            child = c.End;
        }
    }

    /// <summary>Finds the canvas above <paramref name="obj"/> (or on it) and the object's rectangle in its units.</summary>
    public static bool TryResolve(SceneObject obj, ScreenInfo screen, out Canvas canvas, out CanvasMapping mapping, out UiBox box)
    {
        if (Resolve(obj, screen, out canvas, out mapping, out var local, out var frame))
        {
            box = frame.Apply(local);
            return true;
        }
        box = default;
        return false;
    }

    private static bool Resolve(SceneObject obj, ScreenInfo screen, out Canvas canvas, out CanvasMapping mapping, out UiBox local, out UiFrame frame)
    {
        if (IsOwnCanvas(obj))
        {
            canvas = obj.GetComponent<Canvas>()!;
            mapping = CanvasMapping.For(canvas, screen);
            local = new UiBox(0, 0, mapping.ReferenceWidth, mapping.ReferenceHeight);
            frame = UiFrame.Identity;
            return true;
        }
        var parent = obj.Transform.Parent;
        if (parent is null || !Resolve(parent.SceneObject, screen, out canvas, out mapping, out var parentLocal, out var parentFrame))
        {
            canvas = null!;
            mapping = default;
            local = default;
            frame = default;
            return false;
        }
        Place(obj.GetComponent<UiRect>(), obj.Transform, parentLocal, parentFrame, out local, out frame);
        return true;
    }

    /// <summary>
    /// The child's rectangle in its parent's local space, and the frame of the child's own space: the child's
    /// scale works around its pivot, so a panel scaled to 0 shrinks into its pivot and takes no touches.
    /// </summary>
    private static void Place(UiRect? rect, Transform transform, UiBox parent, UiFrame parentFrame, out UiBox local, out UiFrame frame)
    {
        Vector2 pivot;
        if (rect is null)
        {
            // Without a UiRect the object takes its parent's box and scales around the centre.
            local = parent;
            pivot = new Vector2(parent.MinX + parent.Width / 2, parent.MinY + parent.Height / 2);
        }
        else
        {
            // When stretching, Size is added to the parent's size: parent width 540, Size.X -40
            // and pivot 0.5 give width 500 from x 20 to 520.
            var anchor = rect.Stretch ? rect.Pivot : rect.Anchor;
            var size = rect.Stretch ? new Vector2(parent.Width, parent.Height) + rect.Size : rect.Size;
            pivot = new Vector2(parent.MinX + anchor.X * parent.Width, parent.MinY + anchor.Y * parent.Height) + rect.Position;
            local = new UiBox(pivot.X - rect.Pivot.X * size.X, pivot.Y - rect.Pivot.Y * size.Y, size.X, size.Y);
        }
        var s = transform.LocalScale;
        var scale = new Vector2(s.X, s.Y);
        // This offset keeps the pivot where the parent frame puts it: under an identity parent,
        // pivot 100 and scale 0.5 give offset 50, so 100 stays at 100 while 120 moves to 110.
        frame = new UiFrame(parentFrame.Offset + parentFrame.Scale * pivot * (Vector2.One - scale), parentFrame.Scale * scale);
    }

    private static bool IsOwnCanvas(SceneObject obj) => obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true };

    private static T? Usable<T>(T? c) where T : Component => c is { IsActiveAndEnabled: true } ? c : null;
}
