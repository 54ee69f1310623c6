using System.Numerics;

namespace Gloopa.Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// ordered list of children. World position, rotation and scale are computed from the parent chain when first
/// read after a change here or above, and kept until the next change. A change marks the whole subtree, except
/// a new position of a root with no collider below it (a field of stars drifting, a rig following the player):
/// that one counts a quiet move, and each transform below finds its world values outdated by the root's count.
/// </summary>
public sealed class Transform
{
    // A leaf has no list: marking a subtree stale then reads nothing beyond the transform for it.
    private static readonly List<Transform> NoChildren = new();
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // A stale transform has stale descendants: a child's world values are only ever made from fresh parents.
    private bool _stale = true;
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _lossyScale;

    // The topmost transform of the chain (this one for a root), its count of quiet moves, and that count as the
    // world values here were computed.
    private Transform _root;
    private int _quietMoves;
    private int _seenQuietMoves;

    // A root moved quietly and its descendants were not marked since: marking it must still walk them.
    private bool _childrenUnmarked;

    // The enabled colliders here and below: a root with one below is marked as a whole, so the collider is told.
    private int _colliderCount;

    private static int s_quietMoves;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        _root = this;
    }

    /// <summary>Counts the quiet moves of every root: while it is the same, no transform went outdated that way.</summary>
    internal static int QuietMoves => Volatile.Read(ref s_quietMoves);

    /// <summary>The topmost transform of the chain; this one for a root.</summary>
    internal Transform Root => _root;

    /// <summary>The root's quiet moves; the world values here are outdated while this differs from <see cref="SeenQuietMoves"/>.</summary>
    internal int QuietMoveCount => _quietMoves;

    /// <summary>The root's count of quiet moves the world values here were computed with.</summary>
    internal int SeenQuietMoves => _seenQuietMoves;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) => (_children ?? NoChildren)[index];

    /// <summary>The children in order; read it, do not keep it (a transform's first child makes a new list).</summary>
    public IReadOnlyList<Transform> Children => _children ?? NoChildren;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            if (Parent is null && _children is not null && _colliderCount == (Colliders?.Count ?? 0))
            {
                MoveQuietly();
            }
            else
            {
                MarkStale();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkStale();
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _position;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _rotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any shear a rotated parent would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    private void Refresh()
    {
        var root = _root;
        if (!_stale)
        {
            if (_seenQuietMoves == root._quietMoves)
            {
                return;
            }
            // Outdated by a quiet move of the root: a change like one that marked this transform.
            Changes++;
        }
        if (Parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _position = Parent.TransformPoint(_localPosition);
            _rotation = Parent.Rotation * _localRotation;
            _lossyScale = Parent.LossyScale * _localScale;
        }
        _stale = false;
        _seenQuietMoves = root._quietMoves;
    }

    /// <summary>
    /// Counts the times the world values went stale. A reader that computed something from fresh world values
    /// knows its result still holds while the transform is fresh and this count is the same.
    /// </summary>
    internal int Changes { get; private set; }

    /// <summary>The enabled colliders of this object, told when the world values go stale; null when none.</summary>
    internal List<Physics.Collider2D>? Colliders;

    // The enabled sprite renderers of this object, told when the world values go stale, in the order they were
    // enabled: most objects have one at most, kept here without a list; any others follow in the list.
    private Rendering.SpriteRenderer? _renderer;
    private List<Rendering.SpriteRenderer>? _moreRenderers;

    internal void AddRenderer(Rendering.SpriteRenderer r)
    {
        if (_renderer is null)
        {
            _renderer = r;
        }
        else
        {
            (_moreRenderers ??= new List<Rendering.SpriteRenderer>()).Add(r);
        }
    }

    internal void RemoveRenderer(Rendering.SpriteRenderer r)
    {
        if (!ReferenceEquals(_renderer, r))
        {
            _moreRenderers?.Remove(r);
        }
        else if (_moreRenderers is { Count: > 0 } more)
        {
            _renderer = more[0];
            more.RemoveAt(0);
        }
        else
        {
            _renderer = null;
        }
    }

    /// <summary>
    /// The <see cref="SceneStructure.Version"/> of the last change of structure in this transform's subtree
    /// (this object or one below switched, destroyed, given or losing a component or a child).
    /// </summary>
    internal long SubtreeChanges { get; set; }

    /// <summary>The world values wait to be computed again after a change here or above.</summary>
    internal bool IsStale => _stale || _seenQuietMoves != _root._quietMoves;

    internal void AddCollider(Physics.Collider2D c)
    {
        (Colliders ??= new List<Physics.Collider2D>()).Add(c);
        AddColliderCount(this, 1);
    }

    internal void RemoveCollider(Physics.Collider2D c)
    {
        if (Colliders is not null && Colliders.Remove(c))
        {
            AddColliderCount(this, -1);
        }
    }

    private static void AddColliderCount(Transform? from, int n)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            t._colliderCount += n;
        }
    }

    /// <summary>
    /// The root's new position reaches its descendants through its count of quiet moves; only the root itself is
    /// marked. Nothing below is told, so no collider may hang below (the render world re-places the bounds it keeps).
    /// </summary>
    private void MoveQuietly()
    {
        _quietMoves++;
        Interlocked.Increment(ref s_quietMoves);
        _childrenUnmarked = true;
        if (!_stale)
        {
            _stale = true;
            Changes++;
            TellMoved();
        }
    }

    private void MarkStale()
    {
        if (_stale && !_childrenUnmarked)
        {
            return;
        }
        if (!_stale)
        {
            _stale = true;
            Changes++;
            TellMoved();
        }
        _childrenUnmarked = false;
        if (_children is { } children)
        {
            for (var i = 0; i < children.Count; i++)
            {
                children[i].MarkStale();
            }
        }
    }

    private void TellMoved()
    {
        if (Colliders is { } colliders)
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                colliders[i].NoteMoved();
            }
        }
        if (_renderer is { } renderer)
        {
            renderer.NoteChanged();
            if (_moreRenderers is { } more)
            {
                for (var i = 0; i < more.Count; i++)
                {
                    more[i].NoteChanged();
                }
            }
        }
    }

    /// <summary>The object's up axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = PlaceInParent(local);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>A point given in this transform's space, in its parent's (in the world's for a root).</summary>
    internal Vector3 PlaceInParent(Vector3 local) => Vector3.Transform(local * _localScale, _localRotation) + _localPosition;

    /// <summary>
    /// This transform's position in its root's space, as the chain works it out before the root's own step:
    /// the root's <see cref="PlaceInParent"/> of it is the world position. Not for a root.
    /// </summary>
    internal Vector3 PositionUnderRoot()
    {
        var p = _localPosition;
        for (var t = Parent!; t.Parent is not null; t = t.Parent)
        {
            p = t.PlaceInParent(p);
        }
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X == 0 ? 0 : p.X / _localScale.X,
            _localScale.Y == 0 ? 0 : p.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : p.Z / _localScale.Z);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null for the scene root). With
    /// <paramref name="keepWorld"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");
            }
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;
        SceneObject.OnParentChanging(parent);
        var oldParent = Parent;
        oldParent?._children?.Remove(this);
        AddColliderCount(oldParent, -_colliderCount);
        Parent = parent;
        if (parent is not null)
        {
            (parent._children ??= new List<Transform>()).Add(this);
        }
        AddColliderCount(parent, _colliderCount);
        SetRoot(parent?._root ?? this);
        SceneStructure.Changed(this, oldParent);
        MarkStale();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        SceneObject.OnHierarchyChanged(wasActive);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Links a child made during a copy; the copy's root wakes the whole tree afterwards.</summary>
    internal void SetParentWithoutHooks(Transform parent)
    {
        Parent = parent;
        (parent._children ??= new List<Transform>()).Add(this);
        AddColliderCount(parent, _colliderCount);
        SetRoot(parent._root);
        SceneStructure.Changed(this);
        MarkStale();
    }

    private void SetRoot(Transform root)
    {
        _root = root;
        if (_children is { } children)
        {
            for (var i = 0; i < children.Count; i++)
            {
                children[i].SetRoot(root);
            }
        }
    }

    /// <summary>
    /// Marks a destroyed child to leave this transform's children; <see cref="DropDetachedChildren"/> then
    /// drops all marked children of the frame in one pass. The parent is noted once in <paramref name="parents"/>.
    /// </summary>
    internal void DetachForDestroy(Transform child, List<Transform> parents)
    {
        child._leaving = true;
        if (!_losingChildren)
        {
            _losingChildren = true;
            parents.Add(this);
        }
    }

    internal void DropDetachedChildren()
    {
        _losingChildren = false;
        var children = _children ?? NoChildren;
        var w = 0;
        for (var r = 0; r < children.Count; r++)
        {
            var child = children[r];
            if (child._leaving)
            {
                child._leaving = false;
                continue;
            }
            children[w++] = child;
        }
        children.RemoveRange(w, children.Count - w);
        SceneStructure.Changed(this);
    }

    private bool _leaving;
    private bool _losingChildren;
}
