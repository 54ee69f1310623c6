using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>A circle; its world radius is the local radius times the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public CircleCollider2D()
        : base(isCircle: true)
    {
    }

    private protected override void ComputeWorldSize(out Vector2 halfSize, out float radius)
    {
        radius = WorldRadius;
        halfSize = new Vector2(radius, radius);
    }
}
