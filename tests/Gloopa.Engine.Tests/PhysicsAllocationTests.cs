using System.Numerics;
using Gloopa.Engine.Physics;
using static Gloopa.Engine.Tests.PhysicsTestScene;

namespace Gloopa.Engine.Tests;

public class PhysicsAllocationTests
{
    [Fact]
    public void Steps_with_lasting_contacts_allocate_nothing()
    {
        using var t = new TestRuntime();
        for (var i = 0; i < 40; i++)
        {
            Wall("Carre" + i, new Vector2(i % 2 == 0 ? -20 : 20, i * 2), new Vector2(1, 1));
        }
        Wall("WallRight", new Vector2(3, 0), new Vector2(0.5f, 400));
        Wall("zone", new Vector2(0, 0), new Vector2(10, 400), trigger: true);
        var body = Body("player", Vector2.Zero, new Vector2(30, 2), circle: true);
        body.GravityScale = 1f;
        Body("mover", new Vector2(-5, 0), new Vector2(0, 1), circle: false, kinematic: true);
        var physics = t.Runtime.Physics;
        for (var i = 0; i < 120; i++)
        {
            physics.Step(1f / 60f);
        }
        Assert.Single(body.Recorder().Collisions);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            body.Velocity = new Vector2(30, 2);
            physics.Step(1f / 60f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Single(body.Recorder().Collisions);
        // player on the wall, player in the zone, the mover in the zone
        Assert.Equal(3, physics.ContactCount);
    }

    /// <summary>
    /// Walls moved between steps are queued to be read again; a step after more of them moved than between any
    /// two steps before (the game moves its wall segments a few at a time) still allocates nothing.
    /// </summary>
    [Fact]
    public void A_step_after_more_walls_moved_than_ever_before_allocates_nothing()
    {
        using var t = new TestRuntime();
        var walls = new List<Core.Transform>();
        for (var i = 0; i < 30; i++)
        {
            // Made as the game's scene builders make them: the shape is set before the collider joins.
            var obj = new Core.SceneObject("Wall" + i);
            obj.Transform.Position = new Vector3(i % 2 == 0 ? -3 : 3, i * 2, 0);
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(0.5f, 2) });
            walls.Add(obj.Transform);
        }
        Body("player", Vector2.Zero, Vector2.Zero, circle: true);
        var physics = t.Runtime.Physics;
        void StepMoving(int count, int step)
        {
            for (var k = 0; k < count; k++)
            {
                walls[(step + k) % walls.Count].Position += new Vector3(0, 0.001f, 0);
            }
            physics.Step(1f / 60f);
        }
        for (var i = 0; i < 120; i++)
        {
            StepMoving(4, i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            StepMoving(i < 30 ? 4 : 12, i);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Contacts_of_pairs_that_never_touched_before_allocate_nothing()
    {
        using var t = new TestRuntime();
        // More pairs, on both sides, than the engine keeps collision objects for.
        const int walls = 40;
        var boxes = new BoxCollider2D[walls];
        for (var i = 0; i < walls; i++)
        {
            boxes[i] = Wall("Carre" + i, new Vector2(2, i * 4), new Vector2(1, 1));
            boxes[i].Recorder().Collisions.Capacity = 4;
        }
        var body = Body("player", Vector2.Zero, Vector2.Zero, circle: true);
        body.Recorder().Collisions.Capacity = walls;
        var physics = t.Runtime.Physics;
        void MeetWall(int i)
        {
            body.Position = new Vector2(0, i * 4);
            for (var k = 0; k < 20; k++)
            {
                body.Velocity = new Vector2(8, 0);
                physics.Step(1f / 60f);
            }
        }
        MeetWall(0);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i < walls; i++)
        {
            MeetWall(i);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var seen = body.Recorder().Collisions;
        Assert.Equal(walls, seen.Count);
        // Each begin was told on both sides, with its own wall.
        Assert.Same(boxes[walls - 1], seen[^1].OtherCollider);
        Assert.Equal(1.5f, seen[^1].FirstContact.X, 3);
        Assert.All(boxes, b => Assert.Single(b.Recorder().Collisions));
    }

    /// <summary>
    /// Pooled walls come and go, one on and one off a step: each one switched on takes the next slot of the
    /// world's list of colliders, so the slots creep past any the steps have read before, up to the room the list
    /// has (here made by more colliders than now, at the start). None of those steps allocates.
    /// </summary>
    [Fact]
    public void Colliders_switched_on_at_slots_no_step_has_read_allocate_nothing()
    {
        using var t = new TestRuntime();
        var walls = new List<BoxCollider2D>();
        for (var i = 0; i < 160; i++)
        {
            walls.Add(Wall("Carre" + i, new Vector2(i % 2 == 0 ? -20 : 20, i * 2), new Vector2(1, 1)));
        }
        Body("player", Vector2.Zero, Vector2.Zero, circle: true);
        // The last sixty leave before the first step: the list keeps its room, the steps never read those slots.
        var parked = new Queue<BoxCollider2D>(walls.GetRange(100, 60));
        foreach (var wall in parked)
        {
            wall.Enabled = false;
        }
        var live = new Queue<BoxCollider2D>(walls.GetRange(0, 100));
        t.Steps(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            var on = parked.Dequeue();
            var off = live.Dequeue();
            off.Enabled = false;
            on.Enabled = true;
            parked.Enqueue(off);
            live.Enqueue(on);
            t.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(101, t.Runtime.Physics.ColliderCount);
    }
}
