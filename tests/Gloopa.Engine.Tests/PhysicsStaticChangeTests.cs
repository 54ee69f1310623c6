/*
 * Runs a moving body against static walls that are altered between physics steps, and judges from
 * the recorded contacts whether the next steps saw the alteration. The two table-driven tests
 * share one shape: build the scene, step a few times so that the unaltered state has been
 * simulated, apply the one change the row names, step on, and compare with the flag in the same
 * row. The other two tests check the order in which contacts with several statics are reported. A
 * change name is a key matched in the set-up and again in the switch, so table and code must be
 * edited together.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using static Gloopa.Engine.Tests.PhysicsTestScene;

namespace Gloopa.Engine.Tests;

/// <summary>
/// Static colliders are kept from step to step and looked up by place; every way a static wall can come, go or
/// change between steps must reach the next step, among many other statics that stand still.
/// </summary>
public class PhysicsStaticChangeTests
{
    /// <summary>
    /// Stops tells whether the body must be halted after the change. The test matches each name by
    /// its exact text, except that a name starting with "tall" also selects the larger wall. A name
    /// without a switch case would run with no change at all, and its result would then depend only
    /// on how the wall stood at the start.
    /// </summary>
    private static readonly (string Change, bool Stops)[] ChangeCases =
    {
        ("collider switched off", false),
        ("object switched off", false),
        ("collider switched on", true),
        ("object switched on", true),
        ("made in the path", true),
        ("destroyed", false),
        ("moved out of the path", false),
        ("shrunk out of the path", false),
        ("tall wall switched off", false),
        ("tall wall switched on", true),
        ("carried off by a body added to it", false),
        ("carried off by a body added above it", false),
        ("left standing by its body switched off", true),
        ("moved out of the path once its body was switched off", false),
        ("carried off by its holder", false),
        ("switched on and carried off by its holder", false),
        ("put under another holder that moves off", false),
        ("copied with its holder, the copy carried off, the first destroyed", false),
    };

    /// <summary>Each change among many still statics (found by place) and among none (every shape read).</summary>
    public static TheoryData<string, bool, int> Changes
    {
        get
        {
            var data = new TheoryData<string, bool, int>();
            // Eighteen changes with two counts of still walls make 36 rows.
            foreach (var still in new[] { 400, 0 })
            {
                foreach (var (change, stops) in ChangeCases)
                {
                    data.Add(change, stops, still);
                }
            }
            return data;
        }
    }

    /// <summary>
    /// The body starts at x = 0 and moves at 8 units a second along y = 0; the wall covers x = 4.5
    /// to 5.5. At 60 steps a second, the 65 steps carry it to about x = 8.67 when nothing is in the
    /// way. A wall in place holds its centre near 4.25, which is 4.5 less the circle's radius of
    /// 0.25.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_static_wall_between_steps_decides_whether_it_stops_the_body(string change, bool stops, int stillWalls)
    {
        using var t = new TestRuntime();
        // Statics all around that never change: the wall must still be found among them.
        for (var i = 0; i < stillWalls; i++)
        {
            // The grid has 40 columns, from x = -20 to 19. The first 200 walls fill the rows y =
            // 30 to 34 and the others the rows y = -35 to -39, so none comes near the body's path.
            Wall($"still{i}", new Vector2(i % 40 - 20, i < 200 ? 30 + i / 40 : -30 - i / 40), new Vector2(0.8f, 0.4f));
        }
        var holder = new SceneObject("holder");
        // Centred at y = 5, the usual wall reaches from y = -5 to 15 and the tall one from -2495
        // to 2505. Both cross the path off centre, which lets a smaller size clear the path
        // without a move.
        var wallSize = change.StartsWith("tall", StringComparison.Ordinal) ? new Vector2(1, 5000) : new Vector2(1, 20);
        var wall = Wall("wall", new Vector2(5, 5), wallSize);
        // The holder stands at the origin, so putting the wall under it leaves the wall in place,
        // and a later move of the holder shifts the wall by the full amount.
        wall.Transform.SetParent(holder.Transform);
        RigidBody2D? carrier = null;
        if (change is "left standing by its body switched off" or "moved out of the path once its body was switched off")
        {
            // The body is there before the first step, so the wall starts out belonging to a
            // kinematic body and has to become a wall on its own when that body is switched off.
            carrier = wall.SceneObject.AddComponent<RigidBody2D>();
            carrier.IsKinematic = true;
        }
        if (change is "collider switched on" or "tall wall switched on" or "switched on and carried off by its holder")
        {
            // Switched off before the first step, so the first steps run without the wall and
            // switching it on is a real change.
            wall.Enabled = false;
        }
        if (change == "object switched on")
        {
            wall.SceneObject.SetActive(false);
        }
        var body = Body("player", Vector2.Zero, new Vector2(8, 0), circle: true);
        // These steps simulate the scene as built and bring the body to about x = 0.67, well short
        // of the wall. Without them the change would be mere set-up, and an outdated record of the
        // wall could not show itself.
        t.Steps(5);

        switch (change)
        {
            case "collider switched off":
            case "tall wall switched off":
                wall.Enabled = false;
                break;
            case "object switched off":
                wall.SceneObject.SetActive(false);
                break;
            case "collider switched on":
            case "tall wall switched on":
                wall.Enabled = true;
                break;
            case "object switched on":
                wall.SceneObject.SetActive(true);
                break;
            case "made in the path":
                // The old wall goes, so only the new one, covering y = -2 to 2, can stop the body.
                wall.SceneObject.Destroy();
                Wall("new wall", new Vector2(5, 0), new Vector2(1, 4));
                break;
            case "destroyed":
                wall.SceneObject.Destroy();
                break;
            case "moved out of the path":
                // The wall now spans y = 90 to 110.
                wall.Transform.Position = new Vector3(5, 100, 0);
                break;
            case "shrunk out of the path":
                // The centre stays at y = 5, so the wall shrinks to y = 4 to 6 and the circle
                // passes below it.
                wall.Size = new Vector2(1, 2);
                break;
            case "carried off by a body added to it":
                Carry(wall.SceneObject);
                break;
            case "carried off by a body added above it":
                // The body goes on the parent, so nothing on the wall's own object is touched, yet
                // the wall must stop standing still and move with that body.
                Carry(holder);
                break;
            case "left standing by its body switched off":
                // It would carry the wall away, but it is switched off first.
                carrier!.Velocity = new Vector2(0, 200);
                carrier.Enabled = false;
                break;
            case "moved out of the path once its body was switched off":
                // The body is off before the move, so what moves here is a wall that stands on its
                // own.
                carrier!.Enabled = false;
                wall.Transform.Position = new Vector3(5, 100, 0);
                break;
            case "carried off by its holder":
                // Only the parent is moved. The wall follows through the hierarchy to y = 105,
                // with its lower edge at 95.
                holder.Transform.Position = new Vector3(0, 100, 0);
                break;
            case "switched on and carried off by its holder":
                // Both changes fall between the same two steps, so the wall must enter at the
                // place it was moved to, not at the one it had when it was switched on.
                wall.Enabled = true;
                holder.Transform.Position = new Vector3(0, 100, 0);
                break;
            case "put under another holder that moves off":
                var other = new SceneObject("other");
                // The new holder already has a child, so the wall becomes its second one and the
                // move has to reach past the first.
                _ = new SceneObject("other's child", other.Transform);
                wall.Transform.SetParent(other.Transform);
                other.Transform.Position = new Vector3(0, 100, 0);
                break;
            case "copied with its holder, the copy carried off, the first destroyed":
                // The copy is taken while the wall is still in the path, so for a moment there are
                // two walls. Destroying the first and moving the copy must leave neither in the
                // way.
                var copy = holder.Copy();
                holder.Destroy();
                copy.Transform.Position = new Vector3(0, 100, 0);
                break;
        }
        // One more second: a wall in place is reached after about 27 of these steps, and a body
        // that finds none runs well past it.
        t.Steps(60);

        if (stops)
        {
            // A single begin is expected although many steps remain after the body has reached the
            // wall.
            Assert.Single(body.Recorder().Collisions);
            Assert.InRange(body.Position.X, 0.5f, 5f);
        }
        else
        {
            // The wall's far face is at x = 5.5, so a body beyond 6 has gone right through the
            // place where the wall stood.
            Assert.Empty(body.Recorder().Collisions);
            Assert.True(body.Position.X > 6f, $"the body stopped at x = {body.Position.X}");
        }
    }

    /// <summary>
    /// Puts a kinematic body on the object that rises at 200 units a second, about 3.33 a step. A
    /// wall whose lower edge is at y = -5 clears the path in two steps, long before the circle
    /// arrives.
    /// </summary>
    private static void Carry(SceneObject obj)
    {
        var carrier = obj.AddComponent<RigidBody2D>();
        carrier.IsKinematic = true;
        carrier.Velocity = new Vector2(0, 200);
    }

    /// <summary>
    /// HolderTold is true where, after the change, the wall goes with a working body on the holder.
    /// The nearest body counts even when it is switched off, so a disabled one on the wall itself
    /// keeps the holder from hearing of the contact.
    /// </summary>
    private static readonly (string Change, bool HolderTold)[] BodyChangeCases =
    {
        ("body added to the holder", true),
        ("switched-off body added to the wall", false),
        ("switched-off body on the wall destroyed", true),
        ("holder's body switched off", false),
        ("holder's body switched on", true),
        ("holder switched off and on", true),
        ("wall put under the holder", true),
        ("wall taken from the holder", false),
    };

    public static TheoryData<string, bool, int> BodyChanges
    {
        get
        {
            var data = new TheoryData<string, bool, int>();
            // Eight changes with two counts of still walls make 16 rows.
            foreach (var still in new[] { 200, 0 })
            {
                foreach (var (change, holderTold) in BodyChangeCases)
                {
                    data.Add(change, holderTold, still);
                }
            }
            return data;
        }
    }

    /// <summary>
    /// A wall moves with the body on its object or the nearest parent; its contacts then reach that body's
    /// object too. Each change between steps to which body that is must be seen by the next step.
    /// </summary>
    [Theory]
    [MemberData(nameof(BodyChanges))]
    public void The_body_a_wall_goes_with_follows_bodies_changed_between_steps(string change, bool holderTold, int stillWalls)
    {
        using var t = new TestRuntime();
        for (var i = 0; i < stillWalls; i++)
        {
            Wall($"still{i}", new Vector2(i % 40 - 20, 30 + i / 40), new Vector2(0.8f, 0.4f));
        }
        var holder = new SceneObject("holder");
        // The wall has a recorder of its own from Wall. This one, on the parent, hears of the
        // contact only when the wall goes with the holder's body, which is how the cases are told
        // apart.
        holder.AddComponent<ContactRecorder>();
        var wall = Wall("wall", new Vector2(5, 0), new Vector2(1, 20));
        if (change != "wall put under the holder")
        {
            wall.Transform.SetParent(holder.Transform);
        }
        RigidBody2D? holderBody = null;
        if (change != "body added to the holder")
        {
            holderBody = holder.AddComponent<RigidBody2D>();
            holderBody.IsKinematic = true;
            // Off from the start only in the case that switches it on later; in the others it is
            // on during the first steps.
            holderBody.Enabled = change != "holder's body switched on";
        }
        // Created already switched off. It is nearer to the wall than the holder's body and so
        // stands before it until it is destroyed.
        var shadow = change == "switched-off body on the wall destroyed"
            ? wall.SceneObject.AddComponent(new RigidBody2D { Enabled = false })
            : null;
        var body = Body("player", Vector2.Zero, new Vector2(8, 0), circle: true);
        t.Steps(5);

        switch (change)
        {
            case "body added to the holder":
                holder.AddComponent<RigidBody2D>().IsKinematic = true;
                break;
            case "switched-off body added to the wall":
                // The wall's own body, though switched off, is the one it goes with: it stands on its own.
                wall.SceneObject.AddComponent(new RigidBody2D { Enabled = false });
                break;
            case "switched-off body on the wall destroyed":
                shadow!.DestroyComponent();
                break;
            case "holder's body switched off":
                holderBody!.Enabled = false;
                break;
            case "holder's body switched on":
                holderBody!.Enabled = true;
                break;
            case "holder switched off and on":
                // No step runs between the two calls, so the next step must find the wall and the
                // holder's body joined again after both left and came back.
                holder.SetActive(false);
                holder.SetActive(true);
                break;
            case "wall put under the holder":
                wall.Transform.SetParent(holder.Transform);
                break;
            case "wall taken from the holder":
                wall.Transform.SetParent(null);
                break;
        }
        t.Steps(60);

        // The wall is in the path in every case, so the body meets it once whatever the change;
        // only whether the holder is told differs.
        Assert.Single(body.Recorder().Collisions);
        Assert.Equal(holderTold ? 1 : 0, holder.GetComponent<ContactRecorder>()!.Collisions.Count);
    }

    /// <summary>Several statics met in one step report in the order their colliders joined the world.</summary>
    [Fact]
    public void Statics_met_together_report_in_the_order_they_joined_also_after_leaving_and_coming_back()
    {
        using var t = new TestRuntime();
        // The places do not run from left to right, so a report sorted by position would differ
        // from one sorted by joining.
        var xs = new[] { 2f, -2f, 0f, 1f, -1f };
        var boxes = xs.Select((x, i) => Wall($"box{i}", new Vector2(x, -1), new Vector2(0.9f, 0.5f))).ToArray();
        // Box 2 is out during the first steps and joins again behind box 4. Box 0 is then out for
        // one step and joins again behind box 2, which gives the order 1, 3, 4, 2, 0.
        boxes[2].Enabled = false;
        t.Steps(2);
        boxes[2].Enabled = true;
        boxes[0].SceneObject.SetActive(false);
        t.Steps(1);
        boxes[0].SceneObject.SetActive(true);

        // A wide body falls onto all five at once.
        var body = Body("slab", new Vector2(0, 0.5f), new Vector2(0, -6), circle: false, size: 1f);
        // The slab covers x = -3 to 3 and so all five boxes. Their tops are level at y = -0.75, so
        // it meets them in the same step after falling from a lower edge at y = 0 by 0.1 a step.
        body.GetComponent<BoxCollider2D>()!.Size = new Vector2(6, 1);
        t.Steps(30);

        Assert.Equal(new[] { "box1", "box3", "box4", "box2", "box0" }, body.Recorder().Collisions.Select(c => c.OtherObject.Name));
    }

    /// <summary>
    /// Colliders coming and going by the hundred make the world close its list's holes again and again, which
    /// gives the shapes new places; what the bodies meet, and in which order, must not change with it.
    /// </summary>
    [Fact]
    public void Statics_keep_stopping_bodies_in_join_order_while_many_others_come_and_go()
    {
        using var t = new TestRuntime();
        var noise = new List<BoxCollider2D>();
        for (var i = 0; i < 300; i++)
        {
            // These lie at y = 40 to 49, above the waiting slab and far from the boxes, so they
            // churn the world's list without touching anything.
            noise.Add(Wall($"noise{i}", new Vector2(i % 30 - 15, 40 + i / 30), new Vector2(0.8f, 0.4f)));
        }
        var xs = new[] { 2f, -2f, 0f, 1f, -1f };
        var boxes = new List<BoxCollider2D>();
        // The fixed seed repeats the same choices from run to run.
        var random = new Random(3);
        // Without gravity or velocity the slab waits at y = 30 until frame 170.
        var slab = Body("slab", new Vector2(0, 30), Vector2.Zero, circle: false, size: 1f);
        slab.GetComponent<BoxCollider2D>()!.Size = new Vector2(6, 1);
        for (var frame = 0; frame < 240; frame++)
        {
            for (var k = 0; k < 25; k++)
            {
                // The same collider can be drawn twice in a frame, which makes it leave and come
                // back with no step between.
                var n = noise[random.Next(noise.Count)];
                n.Enabled = !n.Enabled;
            }
            // The boxes join one by one among the churn, the third one twice (it leaves and comes back last).
            if (frame % 20 == 0 && boxes.Count < xs.Length)
            {
                // With five places and a join every 20 frames, the boxes arrive at frames 0, 20,
                // 40, 60 and 80.
                boxes.Add(Wall($"box{boxes.Count}", new Vector2(xs[boxes.Count], -1), new Vector2(0.9f, 0.5f)));
            }
            if (frame == 150)
            {
                boxes[2].Enabled = false;
            }
            if (frame == 170)
            {
                // Box 2 has been out for 20 frames and returns behind box 4, hence the expected
                // order 0, 1, 3, 4, 2.
                boxes[2].Enabled = true;
                // Now the slab falls onto all five at once.
                slab.Position = new Vector2(0, 0.5f);
                slab.Velocity = new Vector2(0, -6);
            }
            t.Step();
        }

        Assert.Equal(new[] { "box0", "box1", "box3", "box4", "box2" }, slab.Recorder().Collisions.Select(c => c.OtherObject.Name));
        // Resting on the boxes, the slab has its centre at -0.75 + 0.5 = -0.25. Had it fallen
        // through, the 70 steps since its release would have taken it to about y = -6.5.
        Assert.InRange(slab.Position.Y, -0.3f, 0.1f);
    }
}
