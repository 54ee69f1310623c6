using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>A body's placement and motion during one step; written back to the component when the step ends.</summary>
internal struct BodyState
{
    public RigidBody2D Body;
    public Vector2 Position;
    public Vector2 Velocity;
    public bool IsDynamic;
    public float InverseMass;

    /// <summary>Range of this body's solid shapes in the step's index list.</summary>
    public int FirstSolid;
    public int SolidCount;
}
