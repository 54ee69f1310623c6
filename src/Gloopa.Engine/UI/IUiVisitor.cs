using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>What a walk over a canvas's widgets does at each active object.</summary>
internal interface IUiVisitor
{
    /// <param name="node">The object and its components; its drawable widgets are in <see cref="UiTree.Widgets"/>.</param>
    /// <param name="box">The object's rectangle in canvas units.</param>
    /// <param name="unitScale">Scale of the object's tree along y (1 when nothing is scaled).</param>
    /// <param name="handler">The nearest button or input field on this object or above it within the canvas.</param>
    void Visit(UiTree tree, in UiTree.Node node, Canvas canvas, in CanvasMapping mapping, UiBox box, float unitScale, Component? handler);
}
