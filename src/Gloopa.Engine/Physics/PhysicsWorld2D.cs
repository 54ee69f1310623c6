using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Physics;

/// <summary>
/// Moves the bodies in fixed steps, keeps dynamic bodies out of solid colliders and reports contacts once when
/// they begin. A step takes a snapshot of every enabled collider, moves the bodies (<see cref="BodyMover2D"/>),
/// writes them back, then finds the touching pairs and calls the begin hooks of the new ones.
/// </summary>
public sealed class PhysicsWorld2D
{
    /// <summary>Shapes closer than this still touch, so a body resting against a wall keeps one contact.</summary>
    public const float ContactSkin = 0.01f;

    private readonly GameRuntime _runtime;
    private readonly MemberList<RigidBody2D> _bodies = new();
    private readonly MemberList<Collider2D> _colliders = new() { CompactsOnAdd = false };
    private readonly ContactTracker2D _contacts = new();
    private readonly PhysicsSnapshot _snapshot = new();
    private readonly BodyMover2D _mover;
    private readonly List<int> _near = new();

    // What changed since the last step: colliders that say their shape may have moved, and slots left empty by
    // colliders that went. The snapshot reads every slot anew only the first time and after the slots were
    // renumbered. Only statics are queued, a few a step in the game; the queue is made with room for many, so
    // the first step after more of them moved than ever before does not grow it.
    private readonly List<Collider2D> _moved = new(64);
    private readonly List<int> _vacated = new();
    private bool _rebuild = true;
    private int _takenCompactions;

    internal PhysicsWorld2D(GameRuntime runtime)
    {
        _runtime = runtime;
        _mover = new BodyMover2D(_contacts);
    }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Fixed steps run since the runtime started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Enabled bodies on active objects.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Pairs of colliders touching at the end of the last step.</summary>
    public int ContactCount => _contacts.ActiveCount;

    internal void Add(RigidBody2D body) => _bodies.Add(body);

    internal void Remove(RigidBody2D body) => _bodies.Remove(body);

    internal void Add(Collider2D collider)
    {
        _colliders.Add(collider);
        // Room for every slot the list has room for, taken when the list grows: a step never grows for slots that
        // pooled colliders coming and going reach for the first time long into a run.
        _snapshot.MakeRoom(_colliders.Capacity);
    }

    /// <summary>
    /// Queues the collider to be read again at the next step, unless the last step had it on a body: every step
    /// reads those again anyway, also the ones whose body has gone since. True when queued.
    /// </summary>
    internal bool Moved(Collider2D collider)
    {
        if (_snapshot.IsOnBody(collider))
        {
            return false;
        }
        _moved.Add(collider);
        return true;
    }

    /// <summary>A collider that leaves forgets its contacts, so it begins anew when it comes back.</summary>
    internal void Remove(Collider2D collider)
    {
        var slot = collider.WorldSlot;
        if (_colliders.Remove(collider))
        {
            _vacated.Add(slot);
            _contacts.Forget(collider);
        }
    }

    /// <summary>
    /// A body on <paramref name="obj"/> joined or left the world or was destroyed: the colliders at and under it
    /// may move with another body now, so the next step reads them again. (A collider whose body goes becomes
    /// static at the next step anyway, since shapes on bodies are read every step; one that is static finds a
    /// body only through this or a change to its own transform.)
    /// </summary>
    internal void BodyChanged(SceneObject obj) => NoteMovedUnder(obj.Transform);

    private static void NoteMovedUnder(Transform t)
    {
        if (t.Colliders is { } colliders)
        {
            for (var i = 0; i < colliders.Count; i++)
            {
                colliders[i].NoteMoved();
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            NoteMovedUnder(t.GetChild(i));
        }
    }

    /// <summary>
    /// Closes the holes of the colliders' list once they outnumber the colliders or the list would grow, right
    /// after a snapshot mirrored it, so the snapshot moves its shapes to the new slots instead of reading them
    /// again. Any other compaction has the next snapshot read every slot anew.
    /// </summary>
    private void CompactColliders(bool snapshotMirrorsList)
    {
        if (snapshotMirrorsList && (_colliders.IsSparse || _colliders.IsFull))
        {
            _colliders.Compact();
            _takenCompactions = _colliders.Compactions;
            _snapshot.Renumber(_colliders.SlotCount);
        }
        if (_colliders.Compactions != _takenCompactions)
        {
            _takenCompactions = _colliders.Compactions;
            _vacated.Clear();
            _rebuild = true;
        }
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        StepCount++;
        _contacts.BeginStep();
        if (_bodies.Count == 0)
        {
            // Without a body nothing moves and static pairs never touch: old contacts simply end. The holes of
            // colliders that come and go are still closed from time to time.
            if (_colliders.IsSparse || _colliders.IsFull)
            {
                _colliders.Compact();
            }
            CompactColliders(snapshotMirrorsList: false);
            _contacts.EndStep();
            return;
        }
        CompactColliders(snapshotMirrorsList: false);
        var bodies = _bodies.Compact();
        _snapshot.Take(bodies, _colliders, _rebuild, _moved, _vacated);
        for (var i = 0; i < _moved.Count; i++)
        {
            _moved[i].MoveQueued = false;
        }
        _moved.Clear();
        _vacated.Clear();
        _rebuild = false;
        CompactColliders(snapshotMirrorsList: true);
        _mover.Move(_snapshot, dt, Gravity);
        _snapshot.WriteBack();
        FindContacts();
        _contacts.EndStep();
        // Hooks run last, when no list of the step is walked any more.
        _contacts.Deliver(_runtime.Components);
    }

    /// <summary>Pairs with at least one shape on a body; static pairs are never looked at.</summary>
    private void FindContacts()
    {
        var shapes = _snapshot.Shapes;
        var moving = _snapshot.OnBodies;
        for (var m = 0; m < moving.Count; m++)
        {
            var i = moving[m];
            _snapshot.Near(shapes[i], ContactSkin, _near);
            for (var n = 0; n < _near.Count; n++)
            {
                var j = _near[n];
                ref readonly var a = ref shapes[i];
                ref readonly var b = ref shapes[j];
                // Two moving shapes meet once, from the lower index.
                if (j == i || (!b.IsStatic && j < i) || a.Body == b.Body || !ShapeMath2D.BoundsOverlap(a, b, ContactSkin))
                {
                    continue;
                }
                var gap = ShapeMath2D.Separation(a, b, out var point, out var normal);
                if (gap > ContactSkin)
                {
                    continue;
                }
                // A trigger begins on a real overlap; once begun it lasts while the shapes stay within the skin.
                if ((a.IsTrigger || b.IsTrigger) && gap >= 0f && !_contacts.IsActive(a.Collider, b.Collider))
                {
                    continue;
                }
                _contacts.Touching(a, b, _snapshot.BodyObject(a.Body), _snapshot.BodyObject(b.Body), point, normal);
            }
        }
    }
}
