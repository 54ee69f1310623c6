using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Physics;

/// <summary>
/// The bodies and colliders of one step, read from their components at its start and written back to the
/// bodies before the contact hooks run. A shape sits at its collider's slot in the world's list (a slot of a
/// collider that left stays empty until the list is compacted), so slot order is the order colliders joined.
/// Shapes on bodies are read every step; static shapes are kept from step to step, read again only when their
/// collider joins or says it changed, and found through <see cref="StaticShapeGrid"/>, so a step costs the
/// same whatever the number of statics that stand still away from the bodies. The arrays only grow, so a step
/// in a steady scene allocates nothing.
/// </summary>
internal sealed class PhysicsSnapshot
{
    public PhysicsShape[] Shapes = new PhysicsShape[64];
    public BodyState[] States = new BodyState[8];

    /// <summary>Indices of the solid shapes of each body, in runs given by <see cref="BodyState.FirstSolid"/>.</summary>
    public int[] SolidOfBody = new int[64];

    /// <summary>Slots read so far; a slot at or above it has not been looked at yet.</summary>
    public int ShapeCount;
    public int BodyCount;

    /// <summary>The narrowest shape of the step, which bounds the length of a sub-step.</summary>
    public float Thinnest;

    /// <summary>Slots of the shapes on bodies, in slot order.</summary>
    public readonly List<int> OnBodies = new();

    /// <summary>
    /// Up to this many statics a lookup reads every shape: after the wait between frames the grid's cells and
    /// the sort of what they give cost more than the walk over a few shapes in one array.
    /// </summary>
    private const int FewStatics = 32;

    private readonly StaticShapeGrid _statics = new();
    private int[] _renumbered = new int[64];

    // The thinnest static shape and how many statics are that thin; read again from every static only when
    // the last of them leaves.
    private float _staticThinnest = float.PositiveInfinity;
    private int _staticThinnestCount;
    private bool _staticThinnestStale;

    /// <summary>
    /// Reads the bodies and brings the shapes up to date with the world's colliders: with
    /// <paramref name="rebuild"/> every slot is read anew (the first step, or after the slots were renumbered);
    /// otherwise the shapes of the slots in <paramref name="vacated"/> go, those of slots that filled since the
    /// last step and of the colliders in <paramref name="moved"/> are read, and the shapes on bodies are read again.
    /// </summary>
    public void Take(List<RigidBody2D> bodies, MemberList<Collider2D> colliders, bool rebuild, List<Collider2D> moved, List<int> vacated)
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

        var slots = colliders.SlotCount;
        MakeRoom(slots);
        if (rebuild)
        {
            ReadEverySlot(colliders);
        }
        else
        {
            for (var i = 0; i < vacated.Count; i++)
            {
                var slot = vacated[i];
                if (slot < ShapeCount && Shapes[slot].Collider is not null)
                {
                    Unplace(slot);
                    Shapes[slot] = default;
                }
            }
            for (var slot = ShapeCount; slot < slots; slot++)
            {
                if (colliders[slot] is { } c)
                {
                    ReadShape(slot, c);
                    Place(slot);
                }
            }
            ShapeCount = slots;
            // A shape on a body is read below anyway.
            for (var i = 0; i < moved.Count; i++)
            {
                var c = moved[i];
                var slot = c.WorldSlot;
                if (slot >= 0 && slot < ShapeCount && ReferenceEquals(Shapes[slot].Collider, c) && Shapes[slot].IsStatic)
                {
                    Unplace(slot);
                    ReadShape(slot, c);
                    Place(slot);
                }
            }
            // Shapes on bodies move with them; one whose body left the step becomes static here.
            for (var m = OnBodies.Count - 1; m >= 0; m--)
            {
                var slot = OnBodies[m];
                ReadShape(slot, Shapes[slot].Collider);
                if (Shapes[slot].IsStatic)
                {
                    OnBodies.RemoveAt(m);
                    Place(slot);
                }
            }
        }
        Thinnest = StaticThinnest();
        for (var i = 0; i < OnBodies.Count; i++)
        {
            NoteThickness(Shapes[OnBodies[i]]);
        }
        IndexSolidShapesByBody();
    }

    /// <summary>Makes the per-slot arrays, the statics' grid's among them, hold at least <paramref name="slots"/> slots.</summary>
    public void MakeRoom(int slots)
    {
        if (Shapes.Length >= slots)
        {
            return;
        }
        var size = Math.Max(slots, Shapes.Length * 2);
        Array.Resize(ref Shapes, size);
        Array.Resize(ref SolidOfBody, size);
        _renumbered = new int[size];
        _statics.MakeRoom(size);
    }

    private void ReadEverySlot(MemberList<Collider2D> colliders)
    {
        Array.Clear(Shapes, 0, Math.Max(ShapeCount, colliders.SlotCount));
        OnBodies.Clear();
        var slots = colliders.SlotCount;
        // Cells about the size of an average static shape keep each shape in a few cells and a lookup short.
        var extent = 0.0;
        var statics = 0;
        for (var slot = 0; slot < slots; slot++)
        {
            if (colliders[slot] is { } c)
            {
                ReadShape(slot, c);
                ref readonly var s = ref Shapes[slot];
                if (s.IsStatic && float.IsFinite(s.HalfSize.X) && float.IsFinite(s.HalfSize.Y))
                {
                    extent += 2f * MathF.Max(MathF.Abs(s.HalfSize.X), MathF.Abs(s.HalfSize.Y));
                    statics++;
                }
            }
        }
        _statics.Clear(statics > 0 ? (float)(extent / statics) : 1f);
        _staticThinnest = float.PositiveInfinity;
        _staticThinnestCount = 0;
        _staticThinnestStale = false;
        for (var slot = 0; slot < slots; slot++)
        {
            if (Shapes[slot].Collider is not null)
            {
                Place(slot);
            }
        }
        ShapeCount = slots;
    }

    /// <summary>
    /// The world's list of colliders was compacted right after <see cref="Take"/> mirrored it: every shape moves
    /// down to its collider's new slot (the order is kept), and so do the grid's and the bodies' slot lists.
    /// </summary>
    public void Renumber(int slotCount)
    {
        for (var old = 0; old < ShapeCount; old++)
        {
            var c = Shapes[old].Collider;
            if (c is null)
            {
                _renumbered[old] = -1;
                continue;
            }
            var slot = c.WorldSlot;
            _renumbered[old] = slot;
            if (slot != old)
            {
                Shapes[slot] = Shapes[old];
            }
        }
        Array.Clear(Shapes, slotCount, ShapeCount - slotCount);
        _statics.Renumber(_renumbered, ShapeCount);
        for (var i = 0; i < OnBodies.Count; i++)
        {
            OnBodies[i] = _renumbered[OnBodies[i]];
        }
        ShapeCount = slotCount;
        IndexSolidShapesByBody();
    }

    /// <summary>Puts a shape just read among the statics or the shapes on bodies.</summary>
    private void Place(int slot)
    {
        ref readonly var s = ref Shapes[slot];
        if (!s.IsStatic)
        {
            var at = OnBodies.BinarySearch(slot);
            if (at < 0)
            {
                OnBodies.Insert(~at, slot);
            }
            return;
        }
        _statics.Place(slot, s);
        var thickness = s.Thickness;
        if (thickness > 0f && !_staticThinnestStale)
        {
            if (thickness < _staticThinnest)
            {
                _staticThinnest = thickness;
                _staticThinnestCount = 1;
            }
            else if (thickness == _staticThinnest)
            {
                _staticThinnestCount++;
            }
        }
    }

    /// <summary>Takes a shape out of where <see cref="Place"/> put it, before it is read again or goes.</summary>
    private void Unplace(int slot)
    {
        if (!_statics.Contains(slot))
        {
            var at = OnBodies.BinarySearch(slot);
            if (at >= 0)
            {
                OnBodies.RemoveAt(at);
            }
            return;
        }
        _statics.Remove(slot);
        if (!_staticThinnestStale && Shapes[slot].Thickness == _staticThinnest && --_staticThinnestCount == 0)
        {
            _staticThinnestStale = true;
        }
    }

    private float StaticThinnest()
    {
        if (_staticThinnestStale)
        {
            _staticThinnestStale = false;
            _staticThinnest = float.PositiveInfinity;
            _staticThinnestCount = 0;
            for (var slot = 0; slot < ShapeCount; slot++)
            {
                var thickness = Shapes[slot].Thickness;
                if (_statics.Contains(slot) && thickness > 0f)
                {
                    if (thickness < _staticThinnest)
                    {
                        _staticThinnest = thickness;
                        _staticThinnestCount = 1;
                    }
                    else if (thickness == _staticThinnest)
                    {
                        _staticThinnestCount++;
                    }
                }
            }
        }
        return _staticThinnest;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the slots, in slot order, of every shape on a body and of every static
    /// shape whose bounds may come within <paramref name="margin"/> of those of <paramref name="s"/>: all the
    /// shapes a walk over every slot would not pass over by their bounds.
    /// </summary>
    public void Near(in PhysicsShape s, float margin, List<int> into)
    {
        into.Clear();
        var min = s.Min;
        var max = s.Max;
        if (_statics.Count > FewStatics && _statics.Near(min.X, min.Y, max.X, max.Y, margin, into))
        {
            into.AddRange(OnBodies);
            into.Sort();
            return;
        }
        // Every slot that holds a shape holds a static or a shape on a body.
        into.Clear();
        for (var slot = 0; slot < ShapeCount; slot++)
        {
            if (Shapes[slot].Collider is not null)
            {
                into.Add(slot);
            }
        }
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

    /// <summary>Whether the shape read last for the collider is on a body, so the next step reads it again.</summary>
    public bool IsOnBody(Collider2D c)
    {
        var slot = c.WorldSlot;
        return slot >= 0 && slot < ShapeCount && ReferenceEquals(Shapes[slot].Collider, c) && !Shapes[slot].IsStatic;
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
        for (var k = 0; k < OnBodies.Count; k++)
        {
            var j = OnBodies[k];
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
        for (var k = 0; k < OnBodies.Count; k++)
        {
            ref readonly var s = ref Shapes[OnBodies[k]];
            if (!s.IsTrigger)
            {
                States[s.Body].SolidCount++;
            }
        }
        var next = 0;
        for (var b = 0; b < BodyCount; b++)
        {
            States[b].FirstSolid = next;
            next += States[b].SolidCount;
            States[b].SolidCount = 0;
        }
        for (var k = 0; k < OnBodies.Count; k++)
        {
            var i = OnBodies[k];
            if (!Shapes[i].IsTrigger)
            {
                ref var st = ref States[Shapes[i].Body];
                SolidOfBody[st.FirstSolid + st.SolidCount] = i;
                st.SolidCount++;
            }
        }
    }
}
