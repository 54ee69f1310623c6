/*
 * Covers the life of a scene's objects: loading and reloading, destroying, placement, switching on
 * and off, templates, and hooks that throw. Reloads and destroys are asked for first and finished
 * by the runtime's step, so the tests check both sides of that step. Small nested components make
 * hooks visible by counting them. Counter does so in static fields, which outlive a single test,
 * so a test that reads one must set it to zero first.
 */
using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Tests;

public class SceneTests
{
    private sealed class Counter : Component
    {
        public static int Creations;
        public static int Destructions;

        protected internal override void OnCreated() => Creations++;

        protected internal override void OnDestroyed() => Destructions++;
    }

    private sealed class Reloader : Component
    {
        /// <summary>
        /// The reload is requested from inside a routine, whose owner has to survive the load.
        /// </summary>
        public IEnumerator ReloadAfter(float seconds)
        {
            yield return new WaitGameSeconds(seconds);
            Runtime.Scenes.ReloadActive();
        }
    }

    /// <summary>
    /// Counts are cleared before the load, so the first scene's Counter is included in them.
    /// </summary>
    private static TestRuntime WithScene(out List<SceneObject> survivors)
    {
        Counter.Creations = 0;
        Counter.Destructions = 0;
        var t = new TestRuntime();
        var kept = new List<SceneObject>();
        t.Runtime.Scenes.Register("game", _ =>
        {
            new SceneObject("counter").AddComponent<Counter>();
            // The builder runs at each load, but the service outlives a reload; without this check
            // a second one would be made beside it.
            if (kept.Count == 0)
            {
                var service = new SceneObject("service");
                service.AddComponent<Reloader>();
                kept.Add(service);
            }
        });
        t.Runtime.Scenes.LoadNow("game");
        // LoadNow has run the builder by the time it returns, so the service is already in the
        // list.
        kept[0].SurviveSceneLoads();
        survivors = kept;
        return t;
    }

    [Fact]
    public void A_reload_makes_everything_anew_but_the_surviving_objects()
    {
        using var t = WithScene(out var survivors);
        var firstCounter = t.Runtime.Components.FindFirst<Counter>();
        t.Runtime.Scenes.ReloadActive();
        // The request alone changes nothing: the old counter is still found until the step below
        // carries out the load.
        Assert.Same(firstCounter, t.Runtime.Components.FindFirst<Counter>());

        t.Step();

        var secondCounter = t.Runtime.Components.FindFirst<Counter>();
        Assert.NotSame(firstCounter, secondCounter);
        Assert.True(firstCounter!.IsDestroyed);
        // One creation from the first load and one from the reload; only the first counter has
        // been destroyed.
        Assert.Equal((2, 1), (Counter.Creations, Counter.Destructions));
        Assert.False(survivors[0].IsDestroyed);
        Assert.True(survivors[0].SurvivesSceneLoads);
        Assert.Equal("game", t.Runtime.Scenes.ActiveName);
        Assert.Equal(2, t.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void A_surviving_routine_can_reload_the_scene_after_game_seconds()
    {
        using var t = WithScene(out var survivors);
        var reloader = survivors[0].GetComponent<Reloader>()!;
        reloader.StartRoutine(reloader.ReloadAfter(1f));
        // One second is 60 frames here, so after 59 the wait still holds. The two further steps
        // leave room for the wait's end and the load, without fixing the frame the load falls in.
        t.Steps(59);
        Assert.Equal(1, t.Runtime.Scenes.LoadCount);
        t.Steps(2);
        Assert.Equal(2, t.Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void A_destroyed_object_is_switched_off_at_once_and_gone_at_the_end_of_the_frame()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Counter>();
        Counter.Destructions = 0;

        // The counter sits on the child, so the checks below show that the whole tree is
        // destroyed, not just the object named in the call.
        parent.Destroy();
        Assert.True(child.IsDestroyed);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(t.Runtime.Components.FindFirst<Counter>());
        // The object is already out of the searches, yet its destroy hook waits for the end of the
        // frame.
        Assert.Equal(0, Counter.Destructions);

        t.Step();
        Assert.Equal(1, Counter.Destructions);
        Assert.DoesNotContain(parent, t.Runtime.Scenes.Active.Roots);
    }

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(12, 4, 0);

        // Keeping the world placement gives a local position of (12 - 10) / 2 = 1 and (4 - 0) / 2
        // = 2. Reading it back through the parent gives 10 + 1 * 2 = 12 and 0 + 2 * 2 = 4.
        child.Transform.SetParent(parent.Transform, keepWorld: true);
        Assert.Equal(new Vector3(1, 2, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(12, 4, 0), child.Transform.Position);

        // Here the local position is what is kept, so (1, 2, 0) becomes the world position once
        // there is no parent.
        child.Transform.SetParent(null, keepWorld: false);
        Assert.Equal(new Vector3(1, 2, 0), child.Transform.Position);
        Assert.Contains(child, t.Runtime.Scenes.Active.Roots);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.Rotation = turn;
        // A quarter turn about Z takes up from (0, 1, 0) to (-1, 0, 0); compared to 5 decimals
        // because the turn is computed in floats.
        Assert.Equal(-1f, parent.Transform.Up.X, 5);
    }

    [Fact]
    public void Switching_a_parent_off_switches_its_children_off_in_the_hierarchy_only()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        // Only the parent's own flag changes. The child keeps its flag, which is why switching the
        // parent on again is enough to bring it back.
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_template_is_never_active_and_its_components_get_no_hooks()
    {
        using var t = new TestRuntime();
        Counter.Creations = 0;
        var template = SceneObject.CreateTemplate("Rectangle");
        template.AddComponent<Counter>();
        // A full frame passes, so a creation hook put off until the step would be caught as well.
        t.Step();
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(0, Counter.Creations);
        Assert.Null(t.Runtime.Components.FindFirst<Counter>());

        var copy = template.Copy(new Vector3(1, 30, 0), Quaternion.Identity);
        // No step comes in between: the copy's creation hook runs within Copy itself.
        Assert.Equal(1, Counter.Creations);
        Assert.Equal(new Vector3(1, 30, 0), copy.Transform.Position);
        Assert.Same(copy.GetComponent<Counter>(), t.Runtime.Components.FindFirst<Counter>());
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        new SceneObject("bad").AddComponent<Thrower>();
        var counter = new SceneObject("good").AddComponent<FrameCounter>();
        t.Steps(3);
        // The counter reaches all three frames although the other hook throws in each. Three log
        // entries show that the throwing component is called again after a failure and that
        // repeats are logged too.
        Assert.Equal(3, counter.Frames);
        Assert.Equal(3, t.Runtime.Log.Find("Thrower.OnFrame").Count);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class FrameCounter : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }
}
