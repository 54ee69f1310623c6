using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>A rectangle on the screen in pixels, origin at the top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool IsEmpty => !(Width > 0 && Height > 0);

    /// <summary>Whether the pixel position lies inside (left and top edges included, right and bottom not).</summary>
    public bool Contains(Vector2 point) => !IsEmpty && point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;
}
