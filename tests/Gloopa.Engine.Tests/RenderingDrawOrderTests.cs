/*
 * Checks the order in which sprite renderers are drawn: by sorting order, then by creation among
 * equals, with inactive or disabled ones left out. Two randomized tests change renderers and
 * compare the runtime's draw order each round with a plain LINQ sort of the test's own list, so
 * that list must follow every creation and removal. The remaining tests cover memory, namely that
 * destroyed renderers can be collected and that refilling a list allocates nothing, and a material
 * shared between copies.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Gloopa.Engine.Tests;

public class RenderingDrawOrderTests
{
    [Fact]
    public void Sprites_draw_by_sorting_order_then_by_creation()
    {
        using var t = new TestRuntime();
        var template = SceneObject.CreateTemplate("star");
        // The template's own renderer has order 1 too, yet is missing from the expected list: only
        // its copy is drawn.
        template.AddComponent<SpriteRenderer>().SortingOrder = 1;
        var back = new SceneObject("back").AddComponent<SpriteRenderer>();
        back.SortingOrder = -5;
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        a.SortingOrder = 1;
        var front = new SceneObject("front").AddComponent<SpriteRenderer>();
        front.SortingOrder = 7;
        // A copy counts as created when it is copied, not when its template was made, so b belongs
        // between a and c.
        var b = template.Copy().GetComponent<SpriteRenderer>()!;
        var c = new SceneObject("c").AddComponent<SpriteRenderer>();
        c.SortingOrder = 1;
        // Enabling again must not move a renderer behind the ones made after it.
        a.Enabled = false;
        a.Enabled = true;

        var order = new List<SpriteRenderer>();
        t.Runtime.Rendering.GetDrawOrder(order);

        Assert.Equal(new[] { back, a, b, c, front }, order);
    }

    [Fact]
    public void Without_a_drawer_destroyed_renderers_are_let_go()
    {
        // A headless run (tests, soak, benches) never reads the draw order; what left it must not stay referenced.
        using var t = new TestRuntime();
        // The objects are made in a separate method so that no local of this one still refers to a
        // renderer when the collector runs.
        var gone = MakeAndDestroy(t, 200);
        t.Steps(3);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(0, gone.Count(w => w.IsAlive));
    }

    /// <summary>
    /// Inlining would move the locals into the caller's frame, where they could keep the last
    /// renderer alive and fail the test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> MakeAndDestroy(TestRuntime t, int count)
    {
        var refs = new List<WeakReference>();
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("s" + i);
            refs.Add(new WeakReference(obj.AddComponent<SpriteRenderer>()));
            // A step between creation and destruction lets each renderer live through a frame, so
            // the runtime has had the chance to take it into its lists.
            t.Step();
            t.Runtime.Destroy(obj);
        }
        t.Step();
        return refs;
    }

    [Fact]
    public void The_kept_draw_order_matches_a_full_sort_after_renderers_switch_on_and_off_and_change_order()
    {
        using var t = new TestRuntime();
        // A fixed seed repeats the same changes on every run, so a failing round can be
        // reproduced.
        var random = new Random(12);
        var all = new List<SpriteRenderer>();
        for (var i = 0; i < 60; i++)
        {
            var r = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            r.SortingOrder = random.Next(5);
            all.Add(r);
        }
        for (var round = 0; round < 200; round++)
        {
            // A few changes a frame, some of them on the same renderer, as pools and effects make them.
            for (var k = random.Next(4); k >= 0; k--)
            {
                var r = all[random.Next(all.Count)];
                switch (random.Next(3))
                {
                    case 0:
                        r.SceneObject.SetActive(!r.SceneObject.ActiveSelf);
                        break;
                    case 1:
                        r.SortingOrder = random.Next(5);
                        break;
                    default:
                        r.Enabled = !r.Enabled;
                        break;
                }
            }
            // Renderers are only ever appended here, so the index in the list is the creation
            // order.
            var expected = all.Where(r => r.IsActiveAndEnabled).OrderBy(r => r.SortingOrder).ThenBy(r => all.IndexOf(r)).ToList();
            // Reading before the step means changes must show at once, without waiting for a
            // frame.
            Assert.Equal(expected, t.Runtime.Rendering.DrawOrder);
            t.Step();
        }
    }

    [Fact]
    public void A_large_draw_order_matches_a_full_sort_through_toggles_order_changes_copies_and_destroys()
    {
        using var t = new TestRuntime();
        var random = new Random(5);
        var all = new List<SpriteRenderer>();
        for (var i = 0; i < 1500; i++)
        {
            var r = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            // Few orders, so long stretches share one and are told apart by creation alone.
            r.SortingOrder = random.Next(3);
            all.Add(r);
        }
        for (var round = 0; round < 150; round++)
        {
            // Whole stretches switch off and on together as well as single renderers.
            for (var k = 0; k < 40; k++)
            {
                var r = all[random.Next(all.Count)];
                switch (random.Next(6))
                {
                    case 0:
                        r.SceneObject.SetActive(!r.SceneObject.ActiveSelf);
                        break;
                    case 1:
                        // Gives -1 to 2, so renderers also move to an order below and one above
                        // the 0 to 2 they started with.
                        r.SortingOrder = random.Next(4) - 1;
                        break;
                    case 2:
                        r.Enabled = !r.Enabled;
                        break;
                    case 3:
                        all.Add(r.SceneObject.Copy().GetComponent<SpriteRenderer>()!);
                        break;
                    case 4:
                        r.SceneObject.Destroy();
                        // Removed from the expected list right away, as a destroyed renderer must
                        // be gone from the draw order before the next step.
                        all.Remove(r);
                        break;
                    default:
                        var from = random.Next(all.Count);
                        var on = random.Next(2) == 0;
                        // Sets up to 300 neighbours in creation order, cut off at the list's end:
                        // from 1400 of 1500 it reaches 100. Some already have that state, so
                        // setting it again must change nothing.
                        for (var j = from; j < Math.Min(all.Count, from + 300); j++)
                        {
                            all[j].Enabled = on;
                        }
                        break;
                }
            }
            var expected = all.Where(r => r.IsActiveAndEnabled).OrderBy(r => r.SortingOrder).ThenBy(r => r.CreationIndex).ToList();
            Assert.Equal(expected, t.Runtime.Rendering.DrawOrder);
            // The property and the filled list are two ways to read the order, and both must agree
            // with the sort.
            var read = new List<SpriteRenderer>();
            t.Runtime.Rendering.GetDrawOrder(read);
            Assert.Equal(expected, read);
            t.Step();
        }
    }

    [Fact]
    public void Filling_the_draw_list_again_allocates_nothing_and_can_keep_only_visible_sprites()
    {
        using var t = new TestRuntime();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.IsMain = true;
        for (var i = 0; i < 100; i++)
        {
            var r = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
            r.SortingOrder = i % 7;
            r.Transform.Position = new Vector3(0, i, 0);
        }
        t.Step();
        var order = new List<SpriteRenderer>();
        // This first fill lets the list grow to its capacity, so the measured fills need no new
        // array.
        t.Runtime.Rendering.GetDrawOrder(order);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            t.Runtime.Rendering.GetDrawOrder(order);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each fill replaces the contents; if it appended, 51 fills would leave 5100 entries.
        Assert.Equal(100, order.Count);

        // The sprite at y = 5 spans 4.5 to 5.5 and crosses the view's top edge at 5, while the one
        // at y = 6 starts at 5.5 and stays out.
        t.Runtime.Rendering.GetDrawOrder(order, visibleOnly: true);
        // The view is 10 high around y = 0; sprites 1 unit tall at y = 0..5 reach into it.
        Assert.Equal(6, order.Count);
        Assert.All(order, r => Assert.True(r.IsVisible));
    }

    [Fact]
    public void A_material_offset_is_shared_by_every_renderer_that_uses_it()
    {
        using var t = new TestRuntime();
        var material = new Material("clouds", new Texture("clouds", 4, 4) { Repeat = true });
        var template = SceneObject.CreateTemplate("cloud");
        template.AddComponent<SpriteRenderer>().Material = material;
        var first = template.Copy().GetComponent<SpriteRenderer>()!;
        var second = template.Copy().GetComponent<SpriteRenderer>()!;

        // Writes to the material object itself, so the offset must be readable through the second
        // copy, which was never touched.
        first.SharedMaterial!.MainTextureOffset = new Vector2(0.25f, 0.5f);

        // Copying a template keeps the reference to its material instead of cloning it.
        Assert.Same(material, second.Material);
        Assert.Equal(new Vector2(0.25f, 0.5f), second.SharedMaterial!.MainTextureOffset);
    }
}
