using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>
/// Moves the bodies in fixed steps, keeps dynamic bodies out of solid colliders and reports contacts once when
/// they begin. A step: take a snapshot of every enabled collider, move kinematic bodies by their velocity,
/// move dynamic bodies in sub-steps short enough that no shape can be jumped over, push them out along the
/// shallowest axis, then find the touching pairs and call the begin hooks of the new ones.
/// </summary>
public sealed class PhysicsWorld2D
{
    /// <summary>Shapes closer than this still touch, so a body resting against a wall keeps one contact.</summary>
    public const float ContactSkin = 0.01f;

    /// <summary>Overlaps below this are left alone: float rounding at a seam must not push a body sideways.</summary>
    private const float Slop = 1e-5f;

    private const float ShortestSubStep = 0.005f;
    private const int MaxSubSteps = 64;
    private const int ResolvePasses = 4;

    private readonly GameRuntime _runtime;
    private readonly List<RigidBody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly ContactTracker2D _contacts = new();
    private readonly List<int> _moving = new();
    private PhysicsShape[] _shapes = new PhysicsShape[64];
    private BodyState[] _states = new BodyState[8];
    private int[] _solidOfBody = new int[64];
    private int _shapeCount;
    private int _bodyCount;
    private float _thinnest;

    internal PhysicsWorld2D(GameRuntime runtime)
    {
        _runtime = runtime;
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

    internal void Add(RigidBody2D body)
    {
        if (!_bodies.Contains(body))
        {
            _bodies.Add(body);
        }
    }

    internal void Remove(RigidBody2D body) => _bodies.Remove(body);

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Remove(Collider2D collider)
    {
        _colliders.Remove(collider);
        _contacts.Forget(collider);
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        StepCount++;
        TakeSnapshot();
        _contacts.BeginStep();
        MoveBodies(dt);
        WriteBack();
        FindContacts();
        _contacts.EndStep();
        _contacts.Deliver(_runtime.Components);
    }

    private void TakeSnapshot()
    {
        _bodyCount = 0;
        if (_states.Length < _bodies.Count)
        {
            _states = new BodyState[Math.Max(_bodies.Count, _states.Length * 2)];
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.StepIndex = i;
            _states[i] = new BodyState
            {
                Body = b,
                Position = b.Position,
                Velocity = b.Velocity,
                IsDynamic = !b.IsKinematic,
                InverseMass = 1f / MathF.Max(b.Mass, 1e-4f),
            };
        }
        _bodyCount = _bodies.Count;

        _shapeCount = 0;
        _thinnest = float.PositiveInfinity;
        if (_shapes.Length < _colliders.Count)
        {
            _shapes = new PhysicsShape[Math.Max(_colliders.Count, _shapes.Length * 2)];
            _solidOfBody = new int[_shapes.Length];
        }
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            ref var s = ref _shapes[_shapeCount];
            s.Collider = c;
            s.IsTrigger = c.IsTrigger;
            s.Body = BodyIndexOf(c);
            s.Center = c.WorldCenter;
            if (c is CircleCollider2D circle)
            {
                s.IsCircle = true;
                s.Radius = circle.WorldRadius;
                s.HalfSize = new Vector2(s.Radius, s.Radius);
            }
            else if (c is BoxCollider2D box)
            {
                s.IsCircle = false;
                s.Radius = 0f;
                s.HalfSize = box.WorldSize * 0.5f;
            }
            else
            {
                continue;
            }
            s.Offset = s.Body >= 0 ? s.Center - _states[s.Body].Position : Vector2.Zero;
            var thickness = s.Thickness;
            if (thickness > 0f && thickness < _thinnest)
            {
                _thinnest = thickness;
            }
            _shapeCount++;
        }
        IndexSolidShapesByBody();
    }

    private int BodyIndexOf(Collider2D c)
    {
        var body = c.AttachedBody;
        if (body is null)
        {
            return -1;
        }
        var i = body.StepIndex;
        // A disabled body is not in the step; its colliders stand still like static ones.
        return i >= 0 && i < _bodyCount && ReferenceEquals(_states[i].Body, body) ? i : -1;
    }

    /// <summary>Groups the solid shapes of each body into one run of indices, so a sweep reads only its own.</summary>
    private void IndexSolidShapesByBody()
    {
        for (var b = 0; b < _bodyCount; b++)
        {
            _states[b].SolidCount = 0;
        }
        for (var i = 0; i < _shapeCount; i++)
        {
            var s = _shapes[i];
            if (s.Body >= 0 && !s.IsTrigger)
            {
                _states[s.Body].SolidCount++;
            }
        }
        var next = 0;
        for (var b = 0; b < _bodyCount; b++)
        {
            _states[b].FirstSolid = next;
            next += _states[b].SolidCount;
            _states[b].SolidCount = 0;
        }
        for (var i = 0; i < _shapeCount; i++)
        {
            var s = _shapes[i];
            if (s.Body >= 0 && !s.IsTrigger)
            {
                ref var st = ref _states[s.Body];
                _solidOfBody[st.FirstSolid + st.SolidCount] = i;
                st.SolidCount++;
            }
        }
    }

    private void MoveBodies(float dt)
    {
        // Kinematic bodies go first and are never stopped, so dynamic ones meet them where they now are.
        for (var i = 0; i < _bodyCount; i++)
        {
            if (!_states[i].IsDynamic)
            {
                _states[i].Position += _states[i].Velocity * dt;
                SyncShapes(i, solidOnly: false);
            }
        }
        for (var i = 0; i < _bodyCount; i++)
        {
            if (_states[i].IsDynamic)
            {
                _states[i].Velocity += Gravity * (_states[i].Body.GravityScale * dt);
                Sweep(i, dt);
                SyncShapes(i, solidOnly: false);
            }
        }
        SeparateDynamicPairs();
    }

    private bool IsDynamicShape(in PhysicsShape s) => s.Body >= 0 && _states[s.Body].IsDynamic;

    /// <summary>Dynamic bodies meet each other where their sweeps ended: overlapping pairs are pushed apart.</summary>
    private void SeparateDynamicPairs()
    {
        for (var i = 0; i < _shapeCount; i++)
        {
            if (_shapes[i].IsTrigger || !IsDynamicShape(_shapes[i]))
            {
                continue;
            }
            for (var j = i + 1; j < _shapeCount; j++)
            {
                ref readonly var b = ref _shapes[j];
                if (b.IsTrigger || !IsDynamicShape(b) || b.Body == _shapes[i].Body || !BoxesOverlap(_shapes[i], b, 0f))
                {
                    continue;
                }
                var a = _shapes[i].Body;
                var motion = _states[a].Velocity - _states[b.Body].Velocity;
                if (ShapeMath2D.Penetration(_shapes[i], b, motion, out var normal, out var depth) && depth > Slop)
                {
                    Separate(a, b.Body, normal, depth);
                }
            }
        }
    }

    /// <summary>Moves a dynamic body in sub-steps no longer than a quarter of the thinnest shape.</summary>
    private void Sweep(int i, float dt)
    {
        var travel = _states[i].Velocity.Length() * dt;
        var longest = MathF.Max(_thinnest * 0.25f, ShortestSubStep);
        var n = 1;
        if (travel > longest)
        {
            n = travel / longest >= MaxSubSteps ? MaxSubSteps : (int)MathF.Ceiling(travel / longest);
        }
        var h = dt / n;
        for (var k = 0; k < n; k++)
        {
            _states[i].Position += _states[i].Velocity * h;
            SyncShapes(i, solidOnly: true);
            Resolve(i);
            if (n > 1)
            {
                NoteTriggersPassed(i);
            }
        }
    }

    /// <summary>Pushes the body out of every solid shape it overlaps and stops its motion into their surfaces.</summary>
    private void Resolve(int i)
    {
        for (var pass = 0; pass < ResolvePasses; pass++)
        {
            var moved = false;
            var first = _states[i].FirstSolid;
            var count = _states[i].SolidCount;
            for (var k = 0; k < count; k++)
            {
                var own = _solidOfBody[first + k];
                for (var j = 0; j < _shapeCount; j++)
                {
                    ref readonly var other = ref _shapes[j];
                    if (other.IsTrigger || other.Body == i || IsDynamicShape(other) || !BoxesOverlap(_shapes[own], other, 0f))
                    {
                        continue;
                    }
                    if (!ShapeMath2D.Penetration(_shapes[own], other, _states[i].Velocity, out var normal, out var depth) || depth <= Slop)
                    {
                        continue;
                    }
                    _states[i].Position += normal * depth;
                    var into = Vector2.Dot(_states[i].Velocity, normal);
                    if (into < 0f)
                    {
                        _states[i].Velocity -= normal * into;
                    }
                    SyncShapes(i, solidOnly: true);
                    moved = true;
                }
            }
            if (!moved)
            {
                return;
            }
        }
    }

    /// <summary>Two dynamic bodies share the way out and lose their speed towards each other, by inverse mass.</summary>
    private void Separate(int a, int b, Vector2 normal, float depth)
    {
        var wa = _states[a].InverseMass / (_states[a].InverseMass + _states[b].InverseMass);
        _states[a].Position += normal * (depth * wa);
        _states[b].Position -= normal * (depth * (1f - wa));
        SyncShapes(a, solidOnly: false);
        SyncShapes(b, solidOnly: false);
        var closing = Vector2.Dot(_states[a].Velocity - _states[b].Velocity, normal);
        if (closing < 0f)
        {
            _states[a].Velocity -= normal * (closing * wa);
            _states[b].Velocity += normal * (closing * (1f - wa));
        }
    }

    /// <summary>A fast body can cross a thin trigger within one step; overlaps met on the way count as touches.</summary>
    private void NoteTriggersPassed(int i)
    {
        for (var own = 0; own < _shapeCount; own++)
        {
            if (_shapes[own].Body != i)
            {
                continue;
            }
            for (var j = 0; j < _shapeCount; j++)
            {
                ref readonly var other = ref _shapes[j];
                if (other.Body == i || !(other.IsTrigger || _shapes[own].IsTrigger) || !BoxesOverlap(_shapes[own], other, 0f))
                {
                    continue;
                }
                if (ShapeMath2D.Separation(_shapes[own], other, out var point, out var normal) < 0f)
                {
                    _contacts.Touching(_shapes[own], other, BodyObject(i), BodyObject(other.Body), point, normal);
                }
            }
        }
    }

    private void SyncShapes(int body, bool solidOnly)
    {
        var pos = _states[body].Position;
        if (solidOnly)
        {
            var first = _states[body].FirstSolid;
            var count = _states[body].SolidCount;
            for (var k = 0; k < count; k++)
            {
                ref var s = ref _shapes[_solidOfBody[first + k]];
                s.Center = pos + s.Offset;
            }
            return;
        }
        for (var j = 0; j < _shapeCount; j++)
        {
            if (_shapes[j].Body == body)
            {
                _shapes[j].Center = pos + _shapes[j].Offset;
            }
        }
    }

    private void WriteBack()
    {
        for (var i = 0; i < _bodyCount; i++)
        {
            ref readonly var s = ref _states[i];
            if (s.Body.Position != s.Position)
            {
                s.Body.Position = s.Position;
            }
            s.Body.Velocity = s.Velocity;
        }
    }

    /// <summary>Pairs with at least one shape on a body; static pairs are never looked at.</summary>
    private void FindContacts()
    {
        _moving.Clear();
        for (var i = 0; i < _shapeCount; i++)
        {
            if (!_shapes[i].IsStatic)
            {
                _moving.Add(i);
            }
        }
        for (var m = 0; m < _moving.Count; m++)
        {
            var i = _moving[m];
            for (var j = 0; j < _shapeCount; j++)
            {
                ref readonly var a = ref _shapes[i];
                ref readonly var b = ref _shapes[j];
                // Two moving shapes meet once, from the lower index.
                if (j == i || (!b.IsStatic && j < i) || a.Body == b.Body || !BoxesOverlap(a, b, ContactSkin))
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
                _contacts.Touching(a, b, BodyObject(a.Body), BodyObject(b.Body), point, normal);
            }
        }
    }

    private Core.SceneObject? BodyObject(int body) => body >= 0 ? _states[body].Body.SceneObject : null;

    private static bool BoxesOverlap(in PhysicsShape a, in PhysicsShape b, float margin)
    {
        var aMin = a.Min;
        var aMax = a.Max;
        var bMin = b.Min;
        var bMax = b.Max;
        return aMin.X <= bMax.X + margin && bMin.X <= aMax.X + margin && aMin.Y <= bMax.Y + margin && bMin.Y <= aMax.Y + margin;
    }
}
