using System.Numerics;

namespace Gloopa.Engine.UI;

/// <summary>A rectangle in canvas units, y up, origin at the canvas's bottom left.</summary>
internal readonly record struct UiBox(float MinX, float MinY, float Width, float Height)
{
    public bool Contains(Vector2 p) => Width > 0 && Height > 0 && p.X >= MinX && p.X < MinX + Width && p.Y >= MinY && p.Y < MinY + Height;
}
