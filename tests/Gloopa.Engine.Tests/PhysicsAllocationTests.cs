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
}
