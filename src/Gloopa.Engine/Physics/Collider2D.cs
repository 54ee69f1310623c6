using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Physics;

/// <summary>
/// A 2D shape that takes part in contacts while it is enabled on an active object. It moves with the body on its
/// object or the nearest parent; without one (or with that body disabled) it is static. A trigger reports
/// overlaps but stops nothing.
/// </summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape relative to the object, in its local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider moves with: the one on its object or the nearest parent.</summary>
    public RigidBody2D? AttachedBody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = t.SceneObject.GetComponent<RigidBody2D>();
                if (body is not null)
                {
                    return body;
                }
            }
            return null;
        }
    }

    /// <summary>World-space centre of the shape.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    protected internal override void OnEnabled() => Runtime.Physics.Add(this);

    protected internal override void OnDisabled() => Runtime.Physics.Remove(this);
}
