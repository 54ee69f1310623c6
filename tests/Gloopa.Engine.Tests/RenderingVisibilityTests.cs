using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Gloopa.Engine.Tests;

public class RenderingVisibilityTests
{
    private sealed class VisibilityCounter : Component
    {
        public int Count;
        public Action? Then;

        protected internal override void OnBecameVisible()
        {
            Count++;
            Then?.Invoke();
        }
    }

    private static Camera MainCamera(float orthographicSize = 5f)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = orthographicSize;
        return camera;
    }

    private static SpriteRenderer Sprite(string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Size = size;
        return r;
    }

    [Fact]
    public void The_hook_runs_once_per_entry_into_the_view()
    {
        using var t = new TestRuntime();
        var camera = MainCamera();
        var wall = Sprite("WallLeft", new Vector2(0, 20), new Vector2(1, 4));
        var counter = wall.SceneObject.AddComponent<VisibilityCounter>();

        t.Steps(3);
        Assert.False(wall.IsVisible);
        Assert.Equal(0, counter.Count);

        camera.Transform.Position = new Vector3(0, 14, -10); // view reaches y = 19, the sprite starts at 18
        t.Steps(10);
        Assert.True(wall.IsVisible);
        Assert.Equal(1, counter.Count);

        camera.Transform.Position = new Vector3(0, 40, -10);
        t.Step();
        Assert.False(wall.IsVisible);

        camera.Transform.Position = new Vector3(0, 20, -10);
        t.Steps(5);
        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void Visibility_follows_the_screen_shape_and_hooks_may_switch_renderers_off()
    {
        using var t = new TestRuntime(); // 540 x 960: the view is 10 high and 5.625 wide
        MainCamera();
        var inside = Sprite("inside", new Vector2(3.0f, 0), new Vector2(0.5f, 0.5f));
        var beside = Sprite("beside", new Vector2(3.2f, 0), new Vector2(0.2f, 0.2f));
        var counter = inside.SceneObject.AddComponent<VisibilityCounter>();
        counter.Then = () => beside.Enabled = false;

        t.Step();
        Assert.True(inside.IsVisible);
        Assert.False(beside.IsVisible);
        Assert.Equal(1, counter.Count);

        t.Runtime.Screen.Resize(1920, 1080);
        beside.Enabled = true;
        t.Step();
        Assert.True(beside.IsVisible);
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run()
    {
        using var t = new TestRuntime();
        MainCamera();
        var first = Sprite("first", Vector2.Zero, Vector2.One).SceneObject.AddComponent<VisibilityCounter>();
        first.Then = () => throw new InvalidOperationException("visibility went wrong");
        var second = Sprite("second", Vector2.One, Vector2.One).SceneObject.AddComponent<VisibilityCounter>();

        t.Steps(3);

        Assert.Equal(1, first.Count);
        Assert.Equal(1, second.Count);
        var line = Assert.Single(t.Runtime.Log.Find("visibility went wrong"));
        Assert.Equal(Diagnostics.LogLevel.Error, line.Level);
        Assert.Contains("OnBecameVisible", line.Text);
    }

    [Fact]
    public void Without_a_camera_nothing_is_visible_and_a_disabled_renderer_is_not_visible()
    {
        using var t = new TestRuntime();
        var r = Sprite("a", Vector2.Zero, Vector2.One);
        var counter = r.SceneObject.AddComponent<VisibilityCounter>();
        t.Step();
        Assert.False(r.IsVisible);

        MainCamera();
        t.Step();
        Assert.True(r.IsVisible);
        r.Enabled = false;
        Assert.False(r.IsVisible);
        t.Step();
        r.Enabled = true;
        t.Step();

        Assert.Equal(2, counter.Count);
    }

    [Fact]
    public void The_first_frame_that_orders_renderers_coming_into_view_allocates_nothing()
    {
        // The engine's static state is made once per process, and this test process may have made it long ago: a
        // load context of its own gives fresh copies of the engine and of the scenario, as at a game's start. What
        // the engine makes shows in every fresh copy; a fresh copy that allocates nothing shows there is none, so
        // up to three are tried, for the runtime's own one-off work on this thread.
        var allocated = new List<long>();
        while (allocated.Count < 3 && !allocated.Contains(0))
        {
            allocated.Add(FirstOrderedEntryInAFreshEngine());
        }
        Assert.True(allocated.Contains(0), $"the frame allocated {string.Join(", ", allocated)} B in fresh engines");
    }

    private static long FirstOrderedEntryInAFreshEngine()
    {
        var context = new FreshEngineContext();
        try
        {
            var scenario = context.LoadFromAssemblyPath(typeof(FirstOrderedEntry).Assembly.Location)
                .GetType(typeof(FirstOrderedEntry).FullName!, throwOnError: true)!
                .GetMethod(nameof(FirstOrderedEntry.Bytes), BindingFlags.Public | BindingFlags.Static)!;
            return (long)scenario.Invoke(null, null)!;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Two renderers come into view together, first as the view moves (a pass over every renderer), then, with
    /// the view standing still, by moving into it themselves: a pass over the changed renderers, which orders
    /// them for their hooks. What that second frame allocates.
    /// </summary>
    public static class FirstOrderedEntry
    {
        public static long Bytes()
        {
            using var t = new TestRuntime();
            var camera = MainCamera();
            var a = Sprite("a", new Vector2(0, 20), Vector2.One);
            var b = Sprite("b", new Vector2(1, 20), Vector2.One);
            a.SceneObject.AddComponent<VisibilityCounter>();
            b.SceneObject.AddComponent<VisibilityCounter>();
            t.Steps(3);
            camera.Transform.Position = new Vector3(0, 20, -10);
            t.Step();
            camera.Transform.Position = new Vector3(0, 0, -10);
            t.Steps(3);
            if (a.IsVisible || b.IsVisible)
            {
                throw new InvalidOperationException("the renderers did not leave the view");
            }

            a.Transform.Position = new Vector3(0, 0, 0);
            b.Transform.Position = new Vector3(1, 0, 0);
            t.Clock.Advance(TestRuntime.Frame);
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Runtime.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!a.IsVisible || !b.IsVisible)
            {
                throw new InvalidOperationException("the renderers did not come into view");
            }
            return allocated;
        }
    }

    /// <summary>Loads the engine and this test assembly anew; everything else is shared with the test process.</summary>
    private sealed class FreshEngineContext() : AssemblyLoadContext("fresh engine", isCollectible: true)
    {
        private static readonly string[] Fresh = [typeof(GameRuntime).Assembly.GetName().Name!, typeof(FreshEngineContext).Assembly.GetName().Name!];

        protected override Assembly? Load(AssemblyName name) =>
            Fresh.Contains(name.Name) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
    }
}
