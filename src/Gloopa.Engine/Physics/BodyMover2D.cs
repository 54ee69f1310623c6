using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>
/// Moves the bodies of one step. Kinematic bodies go by their velocity and nothing stops them. Dynamic bodies
/// take gravity, then move in sub-steps no longer than a quarter of the thinnest shape, so none can be jumped
/// over; after each sub-step a body is pushed out of the solid shapes it overlaps along the shallowest way
/// and loses its speed into their surfaces. Dynamic bodies that end up overlapping each other share the way out.
/// </summary>
internal sealed class BodyMover2D
{
    /// <summary>Overlaps below this are left alone: float rounding at a seam must not push a body sideways.</summary>
    private const float Slop = 1e-5f;

    private const float ShortestSubStep = 0.005f;

    /// <summary>Bounds the work of one absurdly fast body; beyond 64 sub-steps a body may cross thin shapes.</summary>
    private const int MaxSubSteps = 64;

    private const int ResolvePasses = 4;

    private readonly ContactTracker2D _contacts;
    private readonly List<int> _near = new();
    private PhysicsSnapshot _s = null!;

    public BodyMover2D(ContactTracker2D contacts)
    {
        _contacts = contacts;
    }

    public void Move(PhysicsSnapshot snapshot, float dt, Vector2 gravity)
    {
        _s = snapshot;
        var states = snapshot.States;
        // Kinematic bodies go first, so dynamic ones meet them where they now are.
        for (var i = 0; i < snapshot.BodyCount; i++)
        {
            if (!states[i].IsDynamic)
            {
                states[i].Position += states[i].Velocity * dt;
                snapshot.SyncShapes(i, solidOnly: false);
            }
        }
        for (var i = 0; i < snapshot.BodyCount; i++)
        {
            if (states[i].IsDynamic)
            {
                states[i].Velocity += gravity * (states[i].Body.GravityScale * dt);
                Sweep(i, dt);
                snapshot.SyncShapes(i, solidOnly: false);
            }
        }
        SeparateDynamicPairs();
    }

    private void Sweep(int i, float dt)
    {
        var states = _s.States;
        var travel = states[i].Velocity.Length() * dt;
        var longest = MathF.Max(_s.Thinnest * 0.25f, ShortestSubStep);
        var n = 1;
        if (travel > longest)
        {
            n = travel / longest >= MaxSubSteps ? MaxSubSteps : (int)MathF.Ceiling(travel / longest);
        }
        var h = dt / n;
        for (var k = 0; k < n; k++)
        {
            states[i].Position += states[i].Velocity * h;
            _s.SyncShapes(i, solidOnly: true);
            Resolve(i);
            if (n > 1)
            {
                NoteTriggersPassed(i);
            }
        }
    }

    /// <summary>Pushes the body out of every static or kinematic solid shape it overlaps.</summary>
    private void Resolve(int i)
    {
        var states = _s.States;
        var shapes = _s.Shapes;
        for (var pass = 0; pass < ResolvePasses; pass++)
        {
            var moved = false;
            var first = states[i].FirstSolid;
            var count = states[i].SolidCount;
            for (var k = 0; k < count; k++)
            {
                var own = _s.SolidOfBody[first + k];
                _s.Near(shapes[own], 0f, _near);
                for (var n = 0; n < _near.Count; n++)
                {
                    var j = _near[n];
                    ref readonly var other = ref shapes[j];
                    if (other.IsTrigger || other.Body == i || _s.IsDynamic(other) || !ShapeMath2D.BoundsOverlap(shapes[own], other, 0f))
                    {
                        continue;
                    }
                    if (!ShapeMath2D.Penetration(shapes[own], other, states[i].Velocity, out var normal, out var depth) || depth <= Slop)
                    {
                        continue;
                    }
                    states[i].Position += normal * depth;
                    var into = Vector2.Dot(states[i].Velocity, normal);
                    if (into < 0f)
                    {
                        states[i].Velocity -= normal * into;
                    }
                    _s.SyncShapes(i, solidOnly: true);
                    moved = true;
                    // The body moved: what lies near it is looked up again, going on after this shape.
                    _s.Near(shapes[own], 0f, _near);
                    var at = _near.BinarySearch(j);
                    n = at >= 0 ? at : ~at - 1;
                }
            }
            if (!moved)
            {
                return;
            }
        }
    }

    private void SeparateDynamicPairs()
    {
        var shapes = _s.Shapes;
        var onBodies = _s.OnBodies;
        for (var m = 0; m < onBodies.Count; m++)
        {
            var i = onBodies[m];
            if (shapes[i].IsTrigger || !_s.IsDynamic(shapes[i]))
            {
                continue;
            }
            for (var n = m + 1; n < onBodies.Count; n++)
            {
                ref readonly var b = ref shapes[onBodies[n]];
                if (b.IsTrigger || !_s.IsDynamic(b) || b.Body == shapes[i].Body || !ShapeMath2D.BoundsOverlap(shapes[i], b, 0f))
                {
                    continue;
                }
                var a = shapes[i].Body;
                var motion = _s.States[a].Velocity - _s.States[b.Body].Velocity;
                if (ShapeMath2D.Penetration(shapes[i], b, motion, out var normal, out var depth) && depth > Slop)
                {
                    Separate(a, b.Body, normal, depth);
                }
            }
        }
    }

    /// <summary>Two dynamic bodies share the way out and lose their speed towards each other, by inverse mass.</summary>
    private void Separate(int a, int b, Vector2 normal, float depth)
    {
        var states = _s.States;
        var wa = states[a].InverseMass / (states[a].InverseMass + states[b].InverseMass);
        states[a].Position += normal * (depth * wa);
        states[b].Position -= normal * (depth * (1f - wa));
        _s.SyncShapes(a, solidOnly: false);
        _s.SyncShapes(b, solidOnly: false);
        var closing = Vector2.Dot(states[a].Velocity - states[b].Velocity, normal);
        if (closing < 0f)
        {
            states[a].Velocity -= normal * (closing * wa);
            states[b].Velocity += normal * (closing * (1f - wa));
        }
    }

    /// <summary>A fast body can cross a thin trigger within one step; overlaps met on the way count as touches.</summary>
    private void NoteTriggersPassed(int i)
    {
        var shapes = _s.Shapes;
        var onBodies = _s.OnBodies;
        for (var m = 0; m < onBodies.Count; m++)
        {
            var own = onBodies[m];
            if (shapes[own].Body != i)
            {
                continue;
            }
            if (shapes[own].IsTrigger)
            {
                // A trigger of the body is not kept in step with the solid shapes during the sweep.
                shapes[own].Center = _s.States[i].Position + shapes[own].Offset;
            }
            _s.Near(shapes[own], 0f, _near);
            for (var n = 0; n < _near.Count; n++)
            {
                ref readonly var other = ref shapes[_near[n]];
                if (other.Body == i || !(other.IsTrigger || shapes[own].IsTrigger) || !ShapeMath2D.BoundsOverlap(shapes[own], other, 0f))
                {
                    continue;
                }
                if (ShapeMath2D.Separation(shapes[own], other, out var point, out var normal) < 0f)
                {
                    _contacts.Touching(shapes[own], other, _s.BodyObject(i), _s.BodyObject(other.Body), point, normal);
                }
            }
        }
    }
}
