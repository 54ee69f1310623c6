using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Physics;

/// <summary>A contact that began: the other collider and its object, and the world points where the shapes touch.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2[] contacts)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Contacts = contacts;
    }

    /// <summary>This side's collider.</summary>
    public Collider2D Collider { get; }

    public Collider2D OtherCollider { get; }

    public SceneObject OtherObject => OtherCollider.SceneObject;

    public Vector2[] Contacts { get; }

    public Vector2 FirstContact => Contacts.Length > 0 ? Contacts[0] : OtherCollider.WorldCenter;
}
