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
    private readonly MemberList<Collider2D> _colliders = new();
    private readonly ContactTracker2D _contacts = new();
    private readonly PhysicsSnapshot _snapshot = new();
    private readonly BodyMover2D _mover;
    private readonly List<int> _moving = new();

    // What the last snapshot was taken from. While the same colliders and bodies are in the world and the
    // scene graph kept its shape, the static shapes of the last step still hold, except those of the
    // colliders that told the world they moved.
    private readonly List<Collider2D> _moved = new();
    private int _takenColliders = -1;
    private int _takenBodies = -1;
    private long _takenStructure = -1;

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

    internal void Add(Collider2D collider) => _colliders.Add(collider);

    internal void Moved(Collider2D collider) => _moved.Add(collider);

    /// <summary>A collider that leaves forgets its contacts, so it begins anew when it comes back.</summary>
    internal void Remove(Collider2D collider)
    {
        if (_colliders.Remove(collider))
        {
            _contacts.Forget(collider);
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
            // Without a body nothing moves and static pairs never touch: old contacts simply end.
            _contacts.EndStep();
            return;
        }
        var bodies = _bodies.Compact();
        var colliders = _colliders.Compact();
        var structure = SceneStructure.Version;
        var keepStatic = _takenColliders == _colliders.Changes && _takenBodies == _bodies.Changes && _takenStructure == structure;
        _snapshot.Take(bodies, colliders, keepStatic, _moved);
        for (var i = 0; i < _moved.Count; i++)
        {
            _moved[i].MoveQueued = false;
        }
        _moved.Clear();
        _takenColliders = _colliders.Changes;
        _takenBodies = _bodies.Changes;
        _takenStructure = structure;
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
        var count = _snapshot.ShapeCount;
        _moving.Clear();
        for (var i = 0; i < count; i++)
        {
            if (!shapes[i].IsStatic)
            {
                _moving.Add(i);
            }
        }
        for (var m = 0; m < _moving.Count; m++)
        {
            var i = _moving[m];
            for (var j = 0; j < count; j++)
            {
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
