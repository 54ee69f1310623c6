using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Physics;

/// <summary>
/// A contact that began: the other collider and its object, and the world points where the shapes touch.
/// The engine reuses the object it hands to a begin hook for the next begin of the same pair on the same side,
/// so its points and normal are valid only during the hook: keep the values, not the object.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2[] contacts)
        : this(collider, otherCollider, contacts, Vector2.Zero)
    {
    }

    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2[] contacts, Vector2 normal)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Contacts = contacts;
        Normal = normal;
    }

    /// <summary>An object for the contact tracker to fill for a pair later.</summary>
    internal static Collision2D Spare() => new(null!, null!, new Vector2[1]);

    /// <summary>This side's collider.</summary>
    public Collider2D Collider { get; private set; }

    public Collider2D OtherCollider { get; private set; }

    public SceneObject OtherObject => OtherCollider.SceneObject;

    /// <summary>World points on the surface where the two shapes meet.</summary>
    public Vector2[] Contacts { get; private set; }

    public Vector2 FirstContact => Contacts.Length > 0 ? Contacts[0] : OtherCollider.WorldCenter;

    /// <summary>Unit direction from this side's shape towards the other's at the contact (zero when unknown).</summary>
    public Vector2 Normal { get; private set; }

    /// <summary>Serves another pair, once the colliders of the last one were destroyed.</summary>
    internal void Retarget(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>Takes the point and normal of a new begin of the same pair and side.</summary>
    internal void Refill(Vector2 point, Vector2 normal)
    {
        if (Contacts.Length != 1)
        {
            Contacts = new Vector2[1];
        }
        Contacts[0] = point;
        Normal = normal;
    }
}
