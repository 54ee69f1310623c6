using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>Moves the bodies in fixed steps, keeps dynamic bodies out of colliders and reports contacts once when they begin.</summary>
public sealed class PhysicsWorld2D
{
    private readonly GameRuntime _runtime;
    private readonly List<RigidBody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();

    internal PhysicsWorld2D(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal void Add(RigidBody2D body) => _bodies.Add(body);

    internal void Remove(RigidBody2D body) => _bodies.Remove(body);

    internal void Add(Collider2D collider) => _colliders.Add(collider);

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    internal void Step(float dt)
    {
        // TODO(physics helper): integrate, resolve, report contacts.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsKinematic)
            {
                b.Velocity += Gravity * b.GravityScale * dt;
            }
            b.Position += b.Velocity * dt;
        }
    }
}
