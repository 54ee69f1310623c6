/*
 * Pins down when contacts begin and end, what each side is told, and what hooks may do while a
 * step is reporting. A test places walls and a body, sets a velocity, steps the runtime and then
 * reads the ContactRecorder lists and the world's counts. Begins are listed once per touch, while
 * ContactCount gives the pairs touching now, so the two can differ. Bodies from the helper are
 * half a unit across unless a size is given.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using static Gloopa.Engine.Tests.PhysicsTestScene;

namespace Gloopa.Engine.Tests;

public class PhysicsContactTests
{
    [Fact]
    public void A_contact_begins_once_while_pressed_and_again_after_separating()
    {
        using var t = new TestRuntime();
        var wall = Wall("WallRight", new Vector2(3, 0), new Vector2(1, 20));
        var body = Body("player", Vector2.Zero, new Vector2(8, 0), circle: true);

        for (var i = 0; i < 60; i++)
        {
            // The velocity is set anew before every step because the contact takes away its
            // horizontal part; without this the body would merely rest at the wall instead of
            // pressing into it.
            body.Velocity = new Vector2(8, 2); // pushed into the wall and sliding up it every frame
            t.Step();
        }
        Assert.Single(body.Recorder().Collisions);
        Assert.Single(wall.Recorder().Collisions);
        Assert.Equal(1, t.Runtime.Physics.ContactCount);

        body.Velocity = new Vector2(-8, 0);
        // Ten steps at speed 8 carry the body about 1.3 units off the wall, enough to end the
        // contact; the 30 steps back can cover 4 units, so it arrives again.
        t.Steps(10);
        Assert.Equal(0, t.Runtime.Physics.ContactCount);
        body.Velocity = new Vector2(8, 0);
        t.Steps(30);

        Assert.Equal(2, body.Recorder().Collisions.Count);
        Assert.Equal(2, wall.Recorder().Collisions.Count);
    }

    [Fact]
    public void Each_side_gets_the_other_collider_and_the_point_on_the_touching_surface()
    {
        using var t = new TestRuntime();
        var wall = Wall("WallRight", new Vector2(3, 0), new Vector2(1, 20));
        var body = Body("player", new Vector2(0, 1), new Vector2(6, 0), circle: true, size: 1f);

        t.Steps(60);

        var mine = Assert.Single(body.Recorder().Collisions);
        var theirs = Assert.Single(wall.Recorder().Collisions);
        Assert.Same(wall, mine.OtherCollider);
        Assert.Same(wall.SceneObject, mine.OtherObject);
        Assert.Same(body.GetComponent<CircleCollider2D>(), theirs.OtherCollider);
        Assert.Equal("player", theirs.OtherObject.Name);
        // The wall's left face is at x = 2.5; the circle met it at its own height.
        Assert.Equal(2.5f, mine.FirstContact.X, 3);
        Assert.InRange(mine.FirstContact.Y, 0.9f, 1.1f);
        Assert.Equal(mine.FirstContact, theirs.FirstContact);
        // The normal runs from the receiver's collider to the other one: the wall lies to the
        // right of the body, so the body gets +X and the wall gets -X.
        Assert.Equal(Vector2.UnitX, mine.Normal);
        Assert.Equal(-Vector2.UnitX, theirs.Normal);
        // Face at 2.5 less the radius of 0.5. Only the speed into the wall is lost, and here that
        // is the whole velocity.
        Assert.Equal(2.0f, body.Position.X, 3);
        Assert.Equal(0f, body.Velocity.X);
    }

    [Fact]
    public void A_box_against_a_box_touches_at_the_middle_of_the_shared_edge()
    {
        using var t = new TestRuntime();
        Wall("Carre", new Vector2(0, 3), new Vector2(2, 1));
        var body = Body("player", new Vector2(0.5f, 0), new Vector2(0, 5), circle: false, size: 1f);

        t.Steps(60);

        var hit = Assert.Single(body.Recorder().Collisions);
        Assert.Equal(2.5f, hit.FirstContact.Y, 3);
        // The block spans x from -1 to 1 and the body from 0 to 1, so they share the edge from 0
        // to 1 and its middle is 0.5. In height the block's underside is at 2.5, which leaves the
        // body's centre at 2.
        Assert.Equal(0.5f, hit.FirstContact.X, 3);
        Assert.Equal(2.0f, body.Position.Y, 3);
    }

    [Fact]
    public void A_body_resting_on_a_floor_under_gravity_keeps_one_contact()
    {
        using var t = new TestRuntime();
        var floor = Wall("floor", new Vector2(0, -1), new Vector2(20, 1));
        var body = Body("ball", new Vector2(0, 2), Vector2.Zero, circle: true);
        body.GravityScale = 1f;

        t.Steps(240);

        Assert.Single(body.Recorder().Collisions);
        // The floor's top is at -0.5 and the radius is 0.25. The speed gets some room because a
        // single step of gravity adds about 0.16 (9.81 / 60), which may or may not have been taken
        // away again when the test looks.
        Assert.Equal(-0.25f, body.Position.Y, 3);
        Assert.InRange(MathF.Abs(body.Velocity.Y), 0f, 0.2f);
        Assert.Same(floor, body.Recorder().Collisions[0].OtherCollider);
    }

    [Fact]
    public void Colliders_on_children_move_with_the_body_and_report_to_both_objects()
    {
        using var t = new TestRuntime();
        var wall = Wall("WallLeft", new Vector2(-4, 0), new Vector2(1, 20));
        var root = new SceneObject("player");
        var body = root.AddComponent<RigidBody2D>();
        // This body is put together by hand, so gravity has to be switched off here to keep the
        // path level.
        body.GravityScale = 0;
        var rootRecorder = root.AddComponent<ContactRecorder>();
        var child = new SceneObject("shape", root.Transform);
        child.Transform.LocalPosition = new Vector3(-1, 0, 0);
        child.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var childRecorder = child.AddComponent<ContactRecorder>();
        body.Velocity = new Vector2(-5, 0);

        t.Steps(60);

        // The child's circle stops at the wall's right face (x = -3.5), one unit left of the body.
        Assert.Equal(-2.25f, body.Position.X, 3);
        Assert.Single(childRecorder.Collisions);
        Assert.Single(rootRecorder.Collisions);
        Assert.Single(wall.Recorder().Collisions);
        // The wall is told of the object that carries the collider, not of the parent that carries
        // the body, though recorders on both of those hear of the contact.
        Assert.Equal("shape", wall.Recorder().Collisions[0].OtherObject.Name);
    }

    [Fact]
    public void Two_static_colliders_never_make_a_contact()
    {
        using var t = new TestRuntime();
        var a = Wall("a", Vector2.Zero, Vector2.One);
        // The shapes really overlap: a covers x from -0.5 to 0.5, b from 0 to 1 and c from -1 to
        // 0. With no body on any of them, neither a contact nor a trigger is reported.
        var b = Wall("b", new Vector2(0.5f, 0), Vector2.One);
        var c = Wall("c", new Vector2(-0.5f, 0), Vector2.One, trigger: true);
        t.Steps(10);
        Assert.Empty(a.Recorder().Collisions);
        Assert.Empty(b.Recorder().Collisions);
        Assert.Empty(c.Recorder().Triggers);
        Assert.Equal(0, t.Runtime.Physics.ContactCount);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_other_side_and_later_steps_go_on()
    {
        using var t = new TestRuntime();
        var wall = Wall("WallRight", new Vector2(3, 0), new Vector2(1, 20));
        var body = Body("player", Vector2.Zero, new Vector2(8, 0), circle: true);
        // The hook throws on both arrivals. The recorder still lists both collisions, so it must
        // store one before it calls the hook.
        body.Recorder().OnCollision = _ => throw new InvalidOperationException("boom in the hook");

        t.Steps(30);
        body.Velocity = new Vector2(-8, 0);
        t.Steps(20);
        body.Velocity = new Vector2(8, 0);
        t.Steps(30);

        Assert.Equal(2, wall.Recorder().Collisions.Count);
        Assert.Equal(2, body.Recorder().Collisions.Count);
        Assert.Equal(2, t.Runtime.Log.Find("boom in the hook").Count);
        Assert.Contains(t.Runtime.Log.Find("OnCollisionBegin"), l => l.Level == Diagnostics.LogLevel.Error);
        // The wall goes on stopping the body after the exceptions: its centre stays short of the
        // face, where it rests at 2.25.
        Assert.True(body.Position.X < 2.51f);
    }

    [Fact]
    public void A_hook_that_switches_off_colliders_of_the_same_step_breaks_nothing()
    {
        using var t = new TestRuntime();
        // The two blocks meet at y = 0 and have their left faces at x = 1.5. The body covers y
        // from -0.5 to 0.5, so it reaches both at once when its centre is at x = 1.
        var upper = Wall("Carre", new Vector2(2, 0.5f), new Vector2(1, 1));
        var lower = Wall("Rectangle", new Vector2(2, -0.5f), new Vector2(1, 1));
        var body = Body("player", Vector2.Zero, new Vector2(6, 0), circle: false, size: 1f);
        body.Recorder().OnCollision = c =>
        {
            // As the game does on a hit: the other object goes away and the own collider is switched off.
            c.OtherObject.SetActive(false);
            c.Collider.Enabled = false;
        };

        t.Steps(30);

        // Both blocks were hit in the same step. The body heard of one and switched it off before that block's
        // own turn, so it hears nothing; the other block still hears of the body whose collider is off by now.
        var hit = Assert.Single(body.Recorder().Collisions);
        var switchedOff = (BoxCollider2D)hit.OtherCollider;
        // The order in which the two blocks are reported is left open, so the test works out from
        // the hit which one was switched off.
        var other = switchedOff == upper ? lower : upper;
        Assert.False(switchedOff.SceneObject.ActiveSelf);
        Assert.Empty(switchedOff.Recorder().Collisions);
        Assert.Same(body.GetComponent<BoxCollider2D>(), Assert.Single(other.Recorder().Collisions).OtherCollider);
        Assert.Equal(0, t.Runtime.Physics.ContactCount);
        // Of three colliders, the body's and the reported block's are off, which leaves the other
        // block.
        Assert.Equal(1, t.Runtime.Physics.ColliderCount);
    }

    [Fact]
    public void A_destroyed_body_takes_its_contacts_with_it()
    {
        using var t = new TestRuntime();
        Wall("WallRight", new Vector2(3, 0), new Vector2(1, 20));
        var body = Body("player", Vector2.Zero, new Vector2(8, 0), circle: true);
        // The object is destroyed from inside its own hook, while the step is still reporting; the
        // remaining steps then run without it, and only the wall's collider is left.
        body.Recorder().OnCollision = c => c.Collider.SceneObject.Destroy();

        t.Steps(30);

        Assert.True(body.SceneObject.IsDestroyed);
        Assert.Equal(0, t.Runtime.Physics.BodyCount);
        Assert.Equal(0, t.Runtime.Physics.ContactCount);
        Assert.Equal(1, t.Runtime.Physics.ColliderCount);
    }
}
