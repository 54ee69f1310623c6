using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>Maps the local space of a widget to canvas units: p goes to Offset + Scale * p.</summary>
internal readonly record struct UiFrame(Vector2 Offset, Vector2 Scale)
{
    public static readonly UiFrame Identity = new(Vector2.Zero, Vector2.One);

    public UiBox Apply(UiBox local)
    {
        var x0 = Offset.X + Scale.X * local.MinX;
        var y0 = Offset.Y + Scale.Y * local.MinY;
        var x1 = Offset.X + Scale.X * (local.MinX + local.Width);
        var y1 = Offset.Y + Scale.Y * (local.MinY + local.Height);
        return new UiBox(Math.Min(x0, x1), Math.Min(y0, y1), Math.Abs(x1 - x0), Math.Abs(y1 - y0));
    }
}
