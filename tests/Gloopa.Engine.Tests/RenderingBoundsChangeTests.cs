/*
 * Checks that the visibility pass notices whatever can bring a sprite into or out of the camera's
 * view between two frames, and that the hooks for becoming visible run in join order. The tests
 * let the scene settle for a frame or more, make a change, step again and compare IsVisible with
 * the expected state. Besides single, named changes there is a long random run, in which the
 * expected state is worked out again from each renderer's bounds after every frame. The tests on
 * hook order share one list among all their SeenLog components, so the list shows the order across
 * objects.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.Video;

namespace Gloopa.Engine.Tests;

/// <summary>
/// The visibility pass computes a renderer's world bounds again only after something they depend on changed;
/// each way of changing them, or the view, between frames must reach the next pass, which otherwise looks only
/// at the renderers told of a change.
/// </summary>
public class RenderingBoundsChangeTests
{
    private sealed class SeenLog : Component
    {
        /// <summary>
        /// Must be set before the object first comes into view, as the hook uses it without a
        /// check.
        /// </summary>
        public List<string>? Seen;

        protected internal override void OnBecameVisible() => Seen!.Add(SceneObject.Name);
    }

    /// <summary>
    /// Each name is matched by the switch in the test. "sprite" and "texture size" also choose a
    /// renderer sized by a texture instead of by Size.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "own position", "parent position", "parent scale", "size", "sprite", "texture size", "new parent",
        "camera position", "camera size", "moved while switched off", "moved twice, read between",
        "parent moved, view moved too", "moved while no camera",
    };

    /// <summary>A renderer just out of the view (its near edge at y = 5.5, the view's top at 5), brought in by one change.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_renderer_brought_into_the_view_between_frames_is_seen(string change)
    {
        using var t = new TestRuntime();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5f;
        var holder = new SceneObject("holder");
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, -2, 0);
        var obj = new SceneObject("sprite", holder.Transform);
        obj.Transform.Position = new Vector3(0, 6, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        var texture = new RenderTexture("picture", 100, 100);
        if (change is "sprite" or "texture size")
        {
            r.Sprite = new Sprite(texture);
        }
        else
        {
            r.Size = new Vector2(1, 1);
        }
        // Lets the pass settle on bounds that lie outside the view, so that the change has an
        // earlier result to replace.
        t.Steps(3);
        Assert.False(r.IsVisible);

        switch (change)
        {
            case "own position":
                // The sprite now spans y = 4.5 to 5.5 and so overlaps the view's top edge at 5.
                obj.Transform.Position = new Vector3(0, 5, 0);
                break;
            case "parent position":
                holder.Transform.Position = new Vector3(0, -1, 0);
                break;
            case "parent scale":
                // Half the scale halves both the sprite's offset and its height: the centre goes
                // from y = 6 to 3, and the sprite spans 2.75 to 3.25.
                holder.Transform.LocalScale = new Vector3(1, 0.5f, 1);
                break;
            case "size":
                // Grows about its centre at y = 6, which takes the lower edge from 5.5 to 4.5.
                r.Size = new Vector2(1, 3);
                break;
            case "sprite":
                r.Sprite = new Sprite(new Texture("tall", 100, 300));
                break;
            case "texture size":
                // The sprite object stays the same and only the texture behind it grows, so the
                // renderer must hear of a change made two objects away.
                texture.Resize(100, 300);
                break;
            case "new parent":
                // With keepWorld false the local offset of 6 is kept and now counts from the other
                // parent at y = -2, which puts the sprite at y = 4.
                obj.Transform.SetParent(other.Transform, keepWorld: false);
                break;
            case "camera position":
                // Only the view moves here: its top goes to y = 6 and passes the sprite's lower
                // edge at 5.5.
                camera.Transform.Position = new Vector3(0, 1, 0);
                break;
            case "camera size":
                camera.OrthographicSize = 6f;
                break;
            case "moved while switched off":
                // A full frame passes with the renderer off, and the move comes before it is
                // switched on, so it must not return with the bounds it had when it left.
                r.Enabled = false;
                t.Step();
                obj.Transform.Position = new Vector3(0, 5, 0);
                r.Enabled = true;
                break;
            case "parent moved, view moved too":
                // The sprite goes to y = 3.5 to 4.5 and the view's top drops to 4. With its former
                // bounds, from 5.5 up, the sprite would still be outside, so a moved view alone
                // does not give the right answer.
                holder.Transform.Position = new Vector3(0, -2, 0);
                camera.Transform.Position = new Vector3(0, -1, 0);
                break;
            case "moved while no camera":
                // The move happens while there is no view to test against, and a frame passes
                // before the camera returns. The change must still be known by then.
                camera.Enabled = false;
                t.Step();
                obj.Transform.Position = new Vector3(0, 5, 0);
                t.Step();
                camera.Enabled = true;
                break;
            case "moved twice, read between":
                obj.Transform.Position = new Vector3(0, 7, 0);
                // Reads the position between the two moves, so that the second move must be
                // noticed even after the first one has been read.
                _ = obj.Transform.Position;
                obj.Transform.Position = new Vector3(0, 5, 0);
                break;
        }
        t.Step();

        Assert.True(r.IsVisible);
    }

    /// <summary>
    /// Renderers that come into view in one frame call their hooks in the order they joined the world, however
    /// the changes that brought them in were ordered.
    /// </summary>
    [Fact]
    public void Renderers_coming_into_view_together_call_their_hooks_in_the_order_they_joined()
    {
        using var t = new TestRuntime();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        var seen = new List<string>();
        var renderers = new List<SpriteRenderer>();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            var obj = new SceneObject(name);
            // At y = 20 all four start out of view, which the empty list further down confirms.
            obj.Transform.Position = new Vector3(0, 20, 0);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Size = Vector2.One;
            obj.AddComponent<SeenLog>().Seen = seen;
            renderers.Add(r);
        }
        t.Steps(2);
        // "b" leaves the world and joins again, behind "d".
        renderers[1].Enabled = false;
        renderers[1].Enabled = true;
        t.Step();
        Assert.Empty(seen);

        // The changes are made in the order d, b, a, while the join order is now a, c, d, b. At 50
        // units tall, b reaches down from y = 20 to -5 and comes into view without moving; c is
        // left alone and stays unseen.
        renderers[3].Transform.Position = Vector3.Zero;
        renderers[1].Size = new Vector2(1, 50);
        renderers[0].Transform.Position = Vector3.Zero;
        t.Step();

        Assert.Equal(new[] { "a", "d", "b" }, seen);
        Assert.True(renderers[0].IsVisible && renderers[1].IsVisible && renderers[3].IsVisible);
        Assert.False(renderers[2].IsVisible);
    }

    /// <summary>
    /// The view moves every frame while renderers move, switch off and on, go (so the list closes its holes and
    /// renumbers them), join and change texture: after each frame every renderer's visibility must be what its
    /// bounds, computed afresh, give, and the hooks must be those of the renderers that came into view, in the
    /// order they joined.
    /// </summary>
    [Fact]
    public void Visibility_under_a_moving_view_follows_every_change_made_between_frames()
    {
        using var t = new TestRuntime();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5f;
        // The fixed seed makes the run repeatable, so the frame number in a failure message can be
        // found again.
        var random = new Random(5);
        var seen = new List<string>();
        var texture = new RenderTexture("picture", 100, 100);
        var renderers = new List<SpriteRenderer>();
        var field = new SceneObject("field");
        SpriteRenderer Make()
        {
            // About half of the objects hang under the field, so that one move of the field shifts
            // many at once. The list never shrinks, so its count gives each object a name of its
            // own.
            var obj = new SceneObject($"r{renderers.Count}", random.Next(2) == 0 ? field.Transform : null);
            obj.Transform.Position = new Vector3(random.Next(-8, 9), random.Next(-12, 13), 0);
            var r = obj.AddComponent<SpriteRenderer>();
            // About a third take their size from the one shared texture, so a single resize
            // changes the bounds of all of them.
            if (random.Next(3) == 0)
            {
                r.Sprite = new Sprite(texture);
            }
            else
            {
                r.Size = Vector2.One;
            }
            obj.AddComponent<SeenLog>().Seen = seen;
            renderers.Add(r);
            return r;
        }
        for (var i = 0; i < 40; i++)
        {
            Make();
        }
        t.Step();
        // The state after the first frame is the baseline from which the loop tells newly visible
        // renderers from those seen before.
        var wasVisible = new HashSet<SpriteRenderer>(renderers.Where(r => r.IsVisible));
        for (var frame = 0; frame < 300; frame++)
        {
            seen.Clear();
            // The centre swings between y = -8 and 8, so with a half height of 5 the view sweeps
            // over the whole range in which the sprites are placed.
            camera.Transform.Position = new Vector3(0, MathF.Sin(frame * 0.1f) * 8f, 0);
            // Taken once a frame, before the changes, so a renderer made below can first be picked
            // in the next frame.
            var live = renderers.Where(r => !r.IsDestroyed).ToList();
            for (var k = 0; k < 3; k++)
            {
                var r = live[random.Next(live.Count)];
                switch (random.Next(7))
                {
                    case 0:
                        r.Transform.Position = new Vector3(random.Next(-8, 9), random.Next(-12, 13), 0);
                        break;
                    case 1:
                        r.Enabled = !r.Enabled;
                        break;
                    case 2:
                        // One goes and one comes, so holes appear in the world's list while the
                        // number of sprites stays level.
                        r.SceneObject.Destroy();
                        Make();
                        break;
                    case 3:
                        r.Size = new Vector2(1, random.Next(1, 6));
                        break;
                    case 4:
                        field.Transform.Position = new Vector3(0, random.Next(-3, 4), 0);
                        break;
                    case 5:
                        texture.Resize(100, random.Next(50, 400));
                        break;
                    default:
                        break;
                }
            }
            t.Step();

            var view = camera.ViewBounds;
            var expected = new List<SpriteRenderer>();
            // Slots are renumbered when holes close, so they are read after the step. Sorting by
            // them gives the order in which the hooks are expected.
            foreach (var r in renderers.Where(r => !r.IsDestroyed).OrderBy(r => r.WorldSlot))
            {
                // The expected answer, taken straight from the bounds and the view as they stand
                // after the frame, without the record of changes that the pass relies on.
                var visible = r.IsActiveAndEnabled && r.Bounds.Intersects(view);
                Assert.True(visible == r.IsVisible, $"frame {frame}: {r.SceneObject.Name} visible {r.IsVisible}, its bounds say {visible}");
                // Only a renderer that was not visible after the previous frame should have its
                // hook called.
                if (visible && !wasVisible.Contains(r))
                {
                    expected.Add(r);
                }
            }
            Assert.Equal(expected.Select(r => r.SceneObject.Name), seen);
            wasVisible = new HashSet<SpriteRenderer>(renderers.Where(r => !r.IsDestroyed && r.IsVisible));
        }
    }

    /// <summary>Several renderers on one object, some switched off and on again: every enabled one still follows the object.</summary>
    [Theory]
    [InlineData("first off")]
    [InlineData("middle off")]
    [InlineData("last off")]
    [InlineData("first off and on again")]
    [InlineData("all off, then two on")]
    public void Every_enabled_renderer_of_an_object_follows_it_into_and_out_of_the_view(string change)
    {
        using var t = new TestRuntime();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5f;
        var obj = new SceneObject("sprites");
        // All three sit on one object with the same size, so they must agree in visibility except
        // where one is switched off.
        var renderers = Enumerable.Range(0, 3).Select(_ => obj.AddComponent(new SpriteRenderer { Size = new Vector2(1, 1) })).ToArray();
        t.Steps(2);
        switch (change)
        {
            case "first off":
                renderers[0].Enabled = false;
                break;
            case "middle off":
                renderers[1].Enabled = false;
                break;
            case "last off":
                renderers[2].Enabled = false;
                break;
            case "first off and on again":
                renderers[0].Enabled = false;
                // The step lets a frame pass without the first renderer, so it really rejoins
                // behind the other two.
                t.Step();
                renderers[0].Enabled = true;
                break;
            case "all off, then two on":
                foreach (var r in renderers)
                {
                    r.Enabled = false;
                }
                // For one frame the object has no enabled renderer at all. Two then return in
                // reverse order, and the middle one stays off.
                t.Step();
                renderers[2].Enabled = true;
                renderers[0].Enabled = true;
                break;
        }
        t.Step();

        // The places alternate between out of view and in view, so each move must flip every
        // enabled renderer.
        foreach (var y in new[] { 20f, 0f, -20f, 0.5f })
        {
            obj.Transform.Position = new Vector3(0, y, 0);
            t.Step();
            foreach (var r in renderers)
            {
                // 5.5 is the view's half height of 5 plus half the sprite's height of 1. A
                // renderer that is switched off must stay invisible wherever the object goes.
                Assert.Equal(r.Enabled && Math.Abs(y) < 5.5f, r.IsVisible);
            }
        }
    }
}
