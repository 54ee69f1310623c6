using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>An axis-aligned box; rotation of the object is ignored, scale is applied.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>World-space size (local size times the object's world scale).</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        }
    }
}
