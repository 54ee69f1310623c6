using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>An axis-aligned box; rotation of the object is ignored, scale is applied.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>World-space size (local size times the object's world scale).</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y));
        }
    }

    public BoxCollider2D()
        : base(isCircle: false)
    {
    }

    private protected override void ComputeWorldSize(out Vector2 halfSize, out float radius)
    {
        halfSize = WorldSize * 0.5f;
        radius = 0f;
    }
}
