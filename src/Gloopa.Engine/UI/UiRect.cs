using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>
/// Rectangle of a UI widget in canvas units (y up, origin at the parent rectangle's bottom left). The
/// rectangle's <see cref="Pivot"/> sits at <see cref="Anchor"/> of the parent plus <see cref="Position"/>.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Point of the parent rectangle, in fractions of its size, that the widget hangs from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of this rectangle, in fractions of its size, placed at the anchor.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    /// <summary>Width and height in canvas units. With <see cref="Stretch"/>, the parent's size plus this.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Fills the parent rectangle (Size then adds to the parent's size).</summary>
    public bool Stretch { get; set; }
}
