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
    private Vector2 _offset;

    // The world shape and the body as the physics step last read them. The shape holds while the transform
    // stays fresh with the same change count and no own value changed; the body while the scene graph keeps
    // its shape. A step then reads this object and its transform, not the parent chain.
    private Transform? _transform;
    private bool _shapeKnown;
    private int _shapeChanges;
    private Vector2 _worldCenter;
    private Vector2 _halfSize;
    private float _worldRadius;
    private RigidBody2D? _body;
    private long _bodyStructure = -1;

    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            NoteMoved();
        }
    }

    /// <summary>Waiting in the world's list of colliders to read again at the next step.</summary>
    internal bool MoveQueued;

    /// <summary>Centre of the shape relative to the object, in its local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            _shapeKnown = false;
            NoteMoved();
        }
    }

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

    /// <summary><see cref="AttachedBody"/>, searched again only after the scene graph changed.</summary>
    internal RigidBody2D? StepBody
    {
        get
        {
            var structure = SceneStructure.Version;
            if (_bodyStructure != structure)
            {
                _body = AttachedBody;
                _bodyStructure = structure;
            }
            return _body;
        }
    }

    private protected Collider2D(bool isCircle)
    {
        IsCircle = isCircle;
    }

    /// <summary>A circle, else a box.</summary>
    internal bool IsCircle { get; }

    /// <summary>
    /// The world centre, the half size (for a circle, the radius on both axes) and the radius (0 for a box), the
    /// same values <see cref="WorldCenter"/> and the world size of the kind give, computed again only after a change.
    /// </summary>
    internal void ReadWorldShape(out Vector2 center, out Vector2 halfSize, out float radius)
    {
        var t = _transform!;
        if (!_shapeKnown || t.IsStale || t.Changes != _shapeChanges)
        {
            _worldCenter = WorldCenter;
            ComputeWorldSize(out _halfSize, out _worldRadius);
            // Reading the world scale left the transform fresh: any later change here or above counts.
            _shapeChanges = t.Changes;
            _shapeKnown = !t.IsStale;
        }
        center = _worldCenter;
        halfSize = _halfSize;
        radius = _worldRadius;
    }

    /// <summary>Half the world size and the world radius, from the world scale.</summary>
    private protected abstract void ComputeWorldSize(out Vector2 halfSize, out float radius);

    /// <summary>An own value of the shape changed: the next step reads the world shape again.</summary>
    private protected void ShapeChanged()
    {
        _shapeKnown = false;
        NoteMoved();
    }

    /// <summary>The shape or its place may have changed: a collider in the world is read again at the next step.</summary>
    internal void NoteMoved()
    {
        if (!MoveQueued && WorldSlot >= 0)
        {
            MoveQueued = Runtime.Physics.Moved(this);
        }
    }

    protected internal override void OnEnabled()
    {
        // A copy shares the fields of its source until here: its own transform is taken when it joins the world.
        _transform = Transform;
        _shapeKnown = false;
        _bodyStructure = -1;
        MoveQueued = false;
        _transform.AddCollider(this);
        Runtime.Physics.Add(this);
    }

    protected internal override void OnDisabled()
    {
        _transform?.RemoveCollider(this);
        Runtime.Physics.Remove(this);
    }
}
