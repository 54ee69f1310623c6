/*
 * Builds named scene objects for the physics tests and records the contacts they are told of. A
 * wall gets a collider but no rigid body, which makes it static, while a body gets both. Each also
 * gets a recorder, which a test can fetch from any component of the same object.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;

namespace Gloopa.Engine.Tests;

/// <summary>Builders and recorders shared by the physics tests.</summary>
internal static class PhysicsTestScene
{
    public static BoxCollider2D Wall(string name, Vector2 center, Vector2 size, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(center, 0);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        obj.AddComponent<ContactRecorder>();
        return box;
    }

    /// <summary>
    /// Size is the side of the box or the diameter of the circle, so 0.5 gives a radius of 0.25.
    /// Gravity is scaled to zero, so the given velocity holds until something is hit.
    /// </summary>
    public static RigidBody2D Body(string name, Vector2 position, Vector2 velocity, bool circle, float size = 0.5f, bool kinematic = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        var body = obj.AddComponent<RigidBody2D>();
        body.GravityScale = 0f;
        body.IsKinematic = kinematic;
        body.Velocity = velocity;
        if (circle)
        {
            obj.AddComponent<CircleCollider2D>().Radius = size * 0.5f;
        }
        else
        {
            obj.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
        }
        obj.AddComponent<ContactRecorder>();
        return body;
    }

    public static ContactRecorder Recorder(this Component c) => c.GetComponent<ContactRecorder>()!;
}

/// <summary>Keeps every contact and trigger begin its object is told about.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Nothing here empties these lists, so a count covers the whole test.
    /// </summary>
    public readonly List<Collision2D> Collisions = new();
    public readonly List<Collider2D> Triggers = new();
    public Action<Collision2D>? OnCollision;

    protected internal override void OnCollisionBegin(Collision2D collision)
    {
        // Stored before the callback runs, so the callback finds this collision already in the
        // list.
        Collisions.Add(collision);
        OnCollision?.Invoke(collision);
    }

    protected internal override void OnTriggerBegin(Collider2D other) => Triggers.Add(other);
}
