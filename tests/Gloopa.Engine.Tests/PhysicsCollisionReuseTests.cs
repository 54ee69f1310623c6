/*
 * Checks by reference that the physics world hands the same collision objects out again instead of
 * making new ones. Both tests build a scene in a fresh TestRuntime, step it until the body has met
 * a wall, and compare the objects the recorders kept. A kept collision is therefore live: its
 * values change when its pair begins again or when it goes to another pair.
 */
using System.Numerics;
using Gloopa.Engine.Physics;
using static Gloopa.Engine.Tests.PhysicsTestScene;

namespace Gloopa.Engine.Tests;

public class PhysicsCollisionReuseTests
{
    [Fact]
    public void A_pair_that_touches_again_gets_its_own_collision_back_with_the_new_point()
    {
        using var t = new TestRuntime();
        var wall = Wall("WallRight", new Vector2(3, 0), new Vector2(1, 20));
        var other = Wall("WallLeft", new Vector2(-3, 0), new Vector2(1, 20));
        var body = Body("player", Vector2.Zero, new Vector2(8, 0), circle: true);
        var points = new List<Vector2>();
        // The point is copied out during the hook because the first and third entries in the list
        // are one object, which afterwards holds only the latest point.
        body.Recorder().OnCollision = c => points.Add(c.FirstContact);

        t.Steps(30);
        // Lifting the body by 4 while it leaves the right wall gives the third begin a height that
        // tells it apart from the first.
        body.Position = new Vector2(0, 4);
        body.Velocity = new Vector2(-8, 0);
        t.Steps(60);
        body.Velocity = new Vector2(8, 0);
        t.Steps(60);

        var seen = body.Recorder().Collisions;
        Assert.Equal(3, seen.Count);
        Assert.Same(wall, seen[0].OtherCollider);
        Assert.Same(other, seen[1].OtherCollider);
        Assert.Same(seen[0], seen[2]);
        Assert.NotSame(seen[0], seen[1]);
        // Each hook saw the point of its own begin: the first at the body's first height, the last 4 higher.
        Assert.InRange(points[0].Y, -0.1f, 0.1f);
        Assert.InRange(points[2].Y, 3.9f, 4.1f);
        Assert.Equal(points[2], seen[2].FirstContact);
        // The wall's side is a pair side of its own.
        Assert.NotSame(seen[0], wall.Recorder().Collisions[0]);
        // The wall met the body twice, at the first and third begin, and got one object both
        // times.
        Assert.Same(wall.Recorder().Collisions[0], wall.Recorder().Collisions[1]);
    }

    [Fact]
    public void After_its_colliders_are_destroyed_a_collision_serves_a_new_pair_with_the_new_colliders()
    {
        using var t = new TestRuntime();
        var oldWall = Wall("WallRight", new Vector2(3, 0), new Vector2(1, 20));
        var oldBody = Body("player", Vector2.Zero, new Vector2(8, 0), circle: true);
        t.Steps(30);
        var oldCollision = Assert.Single(oldBody.Recorder().Collisions);
        oldBody.SceneObject.Destroy();
        oldWall.SceneObject.Destroy();
        // Steps once with the old pair destroyed, before any new collider exists.
        t.Step();

        var wall = Wall("WallLeft", new Vector2(-3, 10), new Vector2(1, 20));
        var body = Body("player", new Vector2(0, 10), new Vector2(-8, 0), circle: true);
        t.Steps(30);

        var mine = Assert.Single(body.Recorder().Collisions);
        var theirs = Assert.Single(wall.Recorder().Collisions);
        Assert.Same(wall, mine.OtherCollider);
        Assert.Same(body.GetComponent<CircleCollider2D>(), mine.Collider);
        Assert.Same(mine.Collider, theirs.OtherCollider);
        Assert.Equal(-2.5f, mine.FirstContact.X, 3);
        // A normal points from the receiver's own collider towards the other one, so the two sides
        // get opposite signs.
        Assert.Equal(-Vector2.UnitX, mine.Normal);
        Assert.Equal(Vector2.UnitX, theirs.Normal);
        // The object handed out for the destroyed pair was put to use again rather than a new one made.
        Assert.True(ReferenceEquals(oldCollision, mine) || ReferenceEquals(oldCollision, theirs));
    }
}
