using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Physics;

/// <summary>
/// The bodies and colliders of one step, read from their components once at its start and written back to the
/// bodies before the contact hooks run. The arrays only grow, so a step in a steady scene allocates nothing.
/// </summary>
internal sealed class PhysicsSnapshot
{
    public PhysicsShape[] Shapes = new PhysicsShape[64];
    public BodyState[] States = new BodyState[8];

    /// <summary>Indices of the solid shapes of each body, in runs given by <see cref="BodyState.FirstSolid"/>.</summary>
    public int[] SolidOfBody = new int[64];

    public int ShapeCount;
    public int BodyCount;

    /// <summary>The narrowest shape of the step, which bounds the length of a sub-step.</summary>
    public float Thinnest;

    /// <summary>
    /// Reads the bodies and colliders. With <paramref name="keepStatic"/> the colliders are the ones of the last
    /// step in the same order and attached to the same bodies, so a static shape of the last step is kept
    /// unless its collider is in <paramref name="moved"/>; shapes on bodies are always read.
    /// </summary>
    public void Take(List<RigidBody2D> bodies, List<Collider2D> colliders, bool keepStatic, List<Collider2D> moved)
    {
        if (States.Length < bodies.Count)
        {
            States = new BodyState[Math.Max(bodies.Count, States.Length * 2)];
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.StepIndex = i;
            States[i] = new BodyState
            {
                Body = b,
                Position = b.Position,
                Velocity = b.Velocity,
                IsDynamic = !b.IsKinematic,
                InverseMass = 1f / MathF.Max(b.Mass, 1e-4f),
            };
        }
        BodyCount = bodies.Count;

        Thinnest = float.PositiveInfinity;
        if (keepStatic && ShapeCount == colliders.Count)
        {
            for (var i = 0; i < moved.Count; i++)
            {
                var slot = moved[i].WorldSlot;
                if (slot >= 0 && slot < ShapeCount && ReferenceEquals(Shapes[slot].Collider, moved[i]))
                {
                    ReadShape(slot, moved[i]);
                }
            }
            for (var i = 0; i < ShapeCount; i++)
            {
                if (Shapes[i].Body >= 0)
                {
                    ReadShape(i, Shapes[i].Collider);
                }
                NoteThickness(Shapes[i]);
            }
        }
        else
        {
            if (Shapes.Length < colliders.Count)
            {
                Shapes = new PhysicsShape[Math.Max(colliders.Count, Shapes.Length * 2)];
                SolidOfBody = new int[Shapes.Length];
            }
            for (var i = 0; i < colliders.Count; i++)
            {
                ReadShape(i, colliders[i]);
                NoteThickness(Shapes[i]);
            }
            ShapeCount = colliders.Count;
        }
        IndexSolidShapesByBody();
    }

    private void ReadShape(int slot, Collider2D c)
    {
        ref var s = ref Shapes[slot];
        s.Collider = c;
        s.IsTrigger = c.IsTrigger;
        s.Body = BodyIndexOf(c);
        s.IsCircle = c.IsCircle;
        c.ReadWorldShape(out s.Center, out s.HalfSize, out s.Radius);
        s.Offset = s.Body >= 0 ? s.Center - States[s.Body].Position : Vector2.Zero;
    }

    private void NoteThickness(in PhysicsShape s)
    {
        var thickness = s.Thickness;
        if (thickness > 0f && thickness < Thinnest)
        {
            Thinnest = thickness;
        }
    }

    public bool IsDynamic(in PhysicsShape s) => s.Body >= 0 && States[s.Body].IsDynamic;

    public SceneObject? BodyObject(int body) => body >= 0 ? States[body].Body.SceneObject : null;

    /// <summary>Puts the shapes of a body where the body now stands.</summary>
    public void SyncShapes(int body, bool solidOnly)
    {
        var pos = States[body].Position;
        if (solidOnly)
        {
            var first = States[body].FirstSolid;
            var count = States[body].SolidCount;
            for (var k = 0; k < count; k++)
            {
                ref var s = ref Shapes[SolidOfBody[first + k]];
                s.Center = pos + s.Offset;
            }
            return;
        }
        for (var j = 0; j < ShapeCount; j++)
        {
            if (Shapes[j].Body == body)
            {
                Shapes[j].Center = pos + Shapes[j].Offset;
            }
        }
    }

    public void WriteBack()
    {
        for (var i = 0; i < BodyCount; i++)
        {
            ref readonly var s = ref States[i];
            if (s.Body.Position != s.Position)
            {
                s.Body.Position = s.Position;
            }
            s.Body.Velocity = s.Velocity;
        }
    }

    private int BodyIndexOf(Collider2D c)
    {
        var body = c.StepBody;
        if (body is null)
        {
            return -1;
        }
        var i = body.StepIndex;
        // A disabled body is not in the step; its colliders stand still like static ones.
        return i >= 0 && i < BodyCount && ReferenceEquals(States[i].Body, body) ? i : -1;
    }

    private void IndexSolidShapesByBody()
    {
        for (var b = 0; b < BodyCount; b++)
        {
            States[b].SolidCount = 0;
        }
        for (var i = 0; i < ShapeCount; i++)
        {
            if (Shapes[i].Body >= 0 && !Shapes[i].IsTrigger)
            {
                States[Shapes[i].Body].SolidCount++;
            }
        }
        var next = 0;
        for (var b = 0; b < BodyCount; b++)
        {
            States[b].FirstSolid = next;
            next += States[b].SolidCount;
            States[b].SolidCount = 0;
        }
        for (var i = 0; i < ShapeCount; i++)
        {
            if (Shapes[i].Body >= 0 && !Shapes[i].IsTrigger)
            {
                ref var st = ref States[Shapes[i].Body];
                SolidOfBody[st.FirstSolid + st.SolidCount] = i;
                st.SolidCount++;
            }
        }
    }
}
