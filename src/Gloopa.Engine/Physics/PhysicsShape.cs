using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>One collider as the current step sees it: world placement, and the body (if any) it moves with.</summary>
internal struct PhysicsShape
{
    public Collider2D Collider;

    /// <summary>Index of the body's state in the step, or -1 for a static collider.</summary>
    public int Body;

    public bool IsCircle;
    public bool IsTrigger;

    /// <summary>World centre; bodies keep it equal to their position plus <see cref="Offset"/>.</summary>
    public Vector2 Center;

    public Vector2 Offset;

    /// <summary>Half the world size of a box; for a circle, the radius on both axes.</summary>
    public Vector2 HalfSize;

    public float Radius;

    public readonly Vector2 Min => Center - HalfSize;

    public readonly Vector2 Max => Center + HalfSize;

    public readonly bool IsStatic => Body < 0;

    /// <summary>The narrowest width of the shape, which bounds how far one sub-step may move a body.</summary>
    public readonly float Thickness => 2f * MathF.Min(HalfSize.X, HalfSize.Y);
}
