using Gloopa.Engine.UI;

namespace Gloopa.Desktop.Window;

/// <summary>A widget's rectangle in canvas units: bottom-left corner and size, y up.</summary>
internal readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    /// <summary>Where <paramref name="rect"/> sits inside <paramref name="parent"/>.</summary>
    public static UiBox Place(UiRect rect, UiBox parent)
    {
        var size = rect.Stretch
            ? new System.Numerics.Vector2(parent.Width + rect.Size.X, parent.Height + rect.Size.Y)
            : rect.Size;
        var anchorX = parent.X + (rect.Stretch ? rect.Pivot.X : rect.Anchor.X) * parent.Width + rect.Position.X;
        var anchorY = parent.Y + (rect.Stretch ? rect.Pivot.Y : rect.Anchor.Y) * parent.Height + rect.Position.Y;
        return new UiBox(anchorX - rect.Pivot.X * size.X, anchorY - rect.Pivot.Y * size.Y, size.X, size.Y);
    }
}
