using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Physics;

/// <summary>
/// Remembers which collider pairs touch, so a contact is reported once when it begins and again only after
/// the shapes have come apart. Begins are collected during the step and their hooks called afterwards,
/// so hooks that switch colliders off or make new ones never disturb the walk over the pairs.
/// </summary>
internal sealed class ContactTracker2D
{
    private readonly List<ActivePair> _active = new();
    private readonly List<PendingBegin> _begins = new();

    // The collision objects handed to begin hooks, kept per pair and side so a pair that touches again (the
    // player meeting the next wall segment, a pooled obstacle come back) reuses its own. All of them are made
    // with the tracker, so no contact ever makes one: a pair met for the first time takes a spare, and once
    // every one is kept the oldest entry is replaced. Entries outlive their contacts on purpose; those of
    // destroyed colliders (a scene that was left) are set aside before the next begins are delivered and serve
    // new pairs.
    private const int KeptCollisions = 64;
    private readonly List<Collision2D> _kept = new(KeptCollisions);
    private readonly Stack<Collision2D> _spare = new(KeptCollisions);
    private int _nextReplaced;

    public ContactTracker2D()
    {
        for (var i = 0; i < KeptCollisions; i++)
        {
            _spare.Push(Collision2D.Spare());
        }
    }

    public int ActiveCount => _active.Count;

    public void BeginStep()
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            p.Seen = false;
            _active[i] = p;
        }
    }

    /// <summary>Notes that two shapes touch this step; the first time, queues the begin.</summary>
    public void Touching(in PhysicsShape a, in PhysicsShape b, SceneObject? bodyA, SceneObject? bodyB, Vector2 point, Vector2 normal)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if ((p.A == a.Collider && p.B == b.Collider) || (p.A == b.Collider && p.B == a.Collider))
            {
                p.Seen = true;
                _active[i] = p;
                return;
            }
        }
        _active.Add(new ActivePair { A = a.Collider, B = b.Collider, Seen = true });
        _begins.Add(new PendingBegin
        {
            A = a.Collider,
            B = b.Collider,
            BodyObjectA = bodyA,
            BodyObjectB = bodyB,
            IsTrigger = a.IsTrigger || b.IsTrigger,
            Point = point,
            Normal = normal,
        });
    }

    /// <summary>Whether the pair touched at the end of the last step (used to keep a resting contact within the skin).</summary>
    public bool IsActive(Collider2D a, Collider2D b)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if ((p.A == a && p.B == b) || (p.A == b && p.B == a))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Drops the pairs that no longer touch.</summary>
    public void EndStep()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            if (_active[r].Seen)
            {
                _active[w++] = _active[r];
            }
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Forgets every pair of a collider that left the world, so it begins anew when it comes back.</summary>
    public void Forget(Collider2D c)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].A == c || _active[i].B == c)
            {
                _active.RemoveAt(i);
            }
        }
    }


    private void DropDestroyedCollisions()
    {
        var w = 0;
        for (var r = 0; r < _kept.Count; r++)
        {
            var c = _kept[r];
            if (!c.Collider.IsDestroyed && !c.OtherCollider.IsDestroyed)
            {
                _kept[w++] = c;
            }
            else
            {
                _spare.Push(c);
            }
        }
        if (w < _kept.Count)
        {
            _kept.RemoveRange(w, _kept.Count - w);
            _nextReplaced = 0;
        }
    }

    private Collision2D CollisionFor(Collider2D self, Collider2D other, Vector2 point, Vector2 normal)
    {
        for (var i = 0; i < _kept.Count; i++)
        {
            var c = _kept[i];
            if (c.Collider == self && c.OtherCollider == other)
            {
                c.Refill(point, normal);
                return c;
            }
        }
        // Without a spare every object is kept: the oldest kept pair gives up its own. Its hook has returned, so
        // nobody may still read it.
        var made = _spare.Count > 0 ? _spare.Pop() : _kept[_nextReplaced];
        made.Retarget(self, other);
        made.Refill(point, normal);
        if (_kept.Count < KeptCollisions)
        {
            _kept.Add(made);
        }
        else
        {
            _kept[_nextReplaced] = made;
            _nextReplaced = (_nextReplaced + 1) % KeptCollisions;
        }
        return made;
    }

    /// <summary>Calls the begin hooks of the step's new contacts on both sides.</summary>
    public void Deliver(ComponentRegistry registry)
    {
        // A hook may start another contact only in a later step, so the count is fixed here.
        var count = _begins.Count;
        if (count > 0)
        {
            DropDestroyedCollisions();
        }
        for (var i = 0; i < count; i++)
        {
            var b = _begins[i];
            if (b.IsTrigger)
            {
                DeliverTrigger(registry, b.A, b.BodyObjectA, b.B);
                DeliverTrigger(registry, b.B, b.BodyObjectB, b.A);
            }
            else
            {
                if (b.A.IsActiveAndEnabled)
                {
                    var onA = CollisionFor(b.A, b.B, b.Point, b.Normal);
                    DeliverCollision(registry, b.A.SceneObject, onA);
                    if (b.BodyObjectA is not null && b.BodyObjectA != b.A.SceneObject)
                    {
                        DeliverCollision(registry, b.BodyObjectA, onA);
                    }
                }
                if (b.B.IsActiveAndEnabled)
                {
                    var onB = CollisionFor(b.B, b.A, b.Point, -b.Normal);
                    DeliverCollision(registry, b.B.SceneObject, onB);
                    if (b.BodyObjectB is not null && b.BodyObjectB != b.B.SceneObject)
                    {
                        DeliverCollision(registry, b.BodyObjectB, onB);
                    }
                }
            }
        }
        _begins.RemoveRange(0, count);
    }

    private static void DeliverTrigger(ComponentRegistry registry, Collider2D self, SceneObject? bodyObject, Collider2D other)
    {
        if (!self.IsActiveAndEnabled)
        {
            return;
        }
        DeliverTrigger(registry, self.SceneObject, other);
        if (bodyObject is not null && bodyObject != self.SceneObject)
        {
            DeliverTrigger(registry, bodyObject, other);
        }
    }

    private static void DeliverTrigger(ComponentRegistry registry, SceneObject obj, Collider2D other)
    {
        var components = obj.Components;
        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled)
            {
                registry.Call(c, other, static (x, o) => x.OnTriggerBegin(o), "OnTriggerBegin");
            }
        }
    }

    private static void DeliverCollision(ComponentRegistry registry, SceneObject obj, Collision2D collision)
    {
        var components = obj.Components;
        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled)
            {
                registry.Call(c, collision, static (x, col) => x.OnCollisionBegin(col), "OnCollisionBegin");
            }
        }
    }

    private struct ActivePair
    {
        public Collider2D A;
        public Collider2D B;
        public bool Seen;
    }

    private struct PendingBegin
    {
        public Collider2D A;
        public Collider2D B;
        public SceneObject? BodyObjectA;
        public SceneObject? BodyObjectB;
        public bool IsTrigger;
        public Vector2 Point;
        public Vector2 Normal;
    }
}
