using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Physics;

/// <summary>A 2D body moved by the physics step. Dynamic bodies move by their velocity and gravity and stop at colliders; kinematic ones only by their velocity.</summary>
public sealed class RigidBody2D : Component
{
    /// <summary>Slot of the body in the current physics step; checked against the step's own list before use.</summary>
    internal int StepIndex = -1;

    public Vector2 Velocity { get; set; }

    /// <summary>Kinematic bodies move by their velocity only: no gravity, and no collider stops them.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Multiplier of the world's gravity for a dynamic body.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Shares the way out between two dynamic bodies that overlap; the lighter one moves more.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>World position of the body in the plane.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
        }
    }

    protected internal override void OnEnabled()
    {
        Runtime.Physics.Add(this);
        Runtime.Physics.BodyChanged(SceneObject);
    }

    protected internal override void OnDisabled()
    {
        Runtime.Physics.Remove(this);
        Runtime.Physics.BodyChanged(SceneObject);
    }
}
