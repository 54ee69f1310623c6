using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;

namespace Gloopa.Engine.Tests;

/// <summary>
/// Roots move all the time (a field of stars drifting, the camera's rig, the player), and a new position of a root
/// with no collider below reaches the transforms below it without marking them. Under random moves, turns, scales,
/// reparenting, colliders and renderers coming and going and reads in between, every transform's world values,
/// every renderer's bounds and visibility and the became-visible hooks must be those worked out afresh.
/// </summary>
public class RootMoveModelTests
{
    private sealed class SeenLog : Component
    {
        public List<string>? Seen;

        protected internal override void OnBecameVisible() => Seen!.Add(SceneObject.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void World_values_bounds_and_visibility_follow_every_change_as_if_worked_out_afresh(int seed)
    {
        using var t = new TestRuntime();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5f;
        var random = new Random(seed);
        var seen = new List<string>();
        var nodes = new List<Transform>();
        var renderers = new List<SpriteRenderer>();
        float Next(float from, float to) => from + (float)random.NextDouble() * (to - from);
        for (var i = 0; i < 36; i++)
        {
            // Three roots first, then each node under a node made before it: chains up to several deep.
            var parent = i < 3 ? null : nodes[random.Next(i)];
            var obj = new SceneObject($"n{i}", parent);
            obj.Transform.LocalPosition = new Vector3(Next(-4, 4), Next(-4, 4), Next(-1, 1));
            if (random.Next(3) == 0)
            {
                obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Next(-1, 1));
            }
            if (random.Next(3) == 0)
            {
                obj.Transform.LocalScale = new Vector3(Next(0.5f, 2), Next(0.5f, 2), 1);
            }
            nodes.Add(obj.Transform);
            if (random.Next(4) != 0)
            {
                renderers.Add(obj.AddComponent(new SpriteRenderer { Size = new Vector2(Next(0.5f, 3), Next(0.5f, 3)) }));
                obj.AddComponent<SeenLog>().Seen = seen;
            }
        }
        t.Step();
        var wasVisible = renderers.Where(r => r.IsVisible).ToHashSet();

        for (var frame = 0; frame < 400; frame++)
        {
            seen.Clear();
            if (random.Next(3) == 0)
            {
                // Some frames keep the view, so only what changed is looked at.
                camera.Transform.Position = new Vector3(Next(-3, 3), Next(-3, 3), 0);
            }
            for (var k = 0; k < 5; k++)
            {
                var roots = nodes.Where(n => n.Parent is null).ToList();
                var root = roots[random.Next(roots.Count)];
                var node = nodes[random.Next(nodes.Count)];
                switch (random.Next(12))
                {
                    case 0:
                    case 1:
                    case 2:
                        root.Translate(new Vector3(Next(-1, 1), Next(-1, 1), 0));
                        break;
                    case 3:
                        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Next(-1, 1));
                        break;
                    case 4:
                        root.LocalScale = new Vector3(Next(0.5f, 2), Next(0.5f, 2), 1);
                        break;
                    case 5:
                        node.LocalPosition = new Vector3(Next(-4, 4), Next(-4, 4), 0);
                        break;
                    case 6:
                        Reparent(node, random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)]);
                        break;
                    case 7:
                        ToggleCollider(node.SceneObject);
                        break;
                    case 8:
                        // A read between changes leaves that chain fresh before the frame ends.
                        _ = (node.Position, node.LossyScale);
                        break;
                    case 9:
                        if (node.SceneObject.GetComponent<SpriteRenderer>() is { } r)
                        {
                            r.Enabled = !r.Enabled;
                        }
                        break;
                    case 10:
                        if (node.SceneObject.GetComponent<SpriteRenderer>() is { } sized)
                        {
                            sized.Size = new Vector2(Next(0.5f, 3), Next(0.5f, 3));
                        }
                        break;
                    default:
                        // Moved twice in the frame, with a read of one below in between.
                        root.Translate(new Vector3(Next(-1, 1), 0, 0));
                        _ = node.Position;
                        root.Translate(new Vector3(0, Next(-1, 1), 0));
                        break;
                }
            }
            t.Step();

            var view = camera.ViewBounds;
            foreach (var n in nodes)
            {
                var (position, rotation, scale) = Afresh(n);
                Assert.True(position == n.Position, $"frame {frame}: {n.SceneObject.Name} at {n.Position}, afresh {position}");
                Assert.Equal(rotation, n.Rotation);
                Assert.Equal(scale, n.LossyScale);
            }
            var expected = new List<string>();
            foreach (var r in renderers.OrderBy(r => r.WorldSlot))
            {
                var bounds = BoundsAfresh(r);
                var visible = r.IsActiveAndEnabled && bounds.Intersects(view);
                Assert.True(visible == r.IsVisible, $"frame {frame}: {r.SceneObject.Name} visible {r.IsVisible}, its bounds say {visible}");
                if (r.IsActiveAndEnabled)
                {
                    Assert.Equal(bounds, r.WorldBounds);
                }
                if (visible && !wasVisible.Contains(r))
                {
                    expected.Add(r.SceneObject.Name);
                }
            }
            Assert.Equal(expected, seen);
            wasVisible = renderers.Where(r => r.IsVisible).ToHashSet();
        }
    }

    /// <summary>A root moved and then scaled or turned in one frame: the renderers below take their new size and place.</summary>
    [Theory]
    [InlineData("scaled")]
    [InlineData("turned")]
    public void A_root_moved_then_scaled_or_turned_in_one_frame_brings_its_renderers_into_view(string change)
    {
        using var t = new TestRuntime();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5f;
        var field = new SceneObject("field");
        // Scaled, its centre goes out of the view and only its new size keeps it in; turned, it comes into the view.
        var star = new SceneObject("star", field.Transform);
        star.Transform.LocalPosition = change == "scaled" ? new Vector3(0, 2.9f, 0) : new Vector3(4, 0, 0);
        var renderer = star.AddComponent(new SpriteRenderer { Size = Vector2.One });
        t.Step();
        Assert.Equal(change == "scaled", renderer.IsVisible);

        field.Transform.Translate(new Vector3(0.5f, 0, 0));
        if (change == "scaled")
        {
            field.Transform.LocalScale = new Vector3(2, 2, 1);
        }
        else
        {
            field.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        t.Step();

        Assert.Equal(BoundsAfresh(renderer), renderer.WorldBounds);
        Assert.True(renderer.IsVisible, $"bounds {BoundsAfresh(renderer)} not seen in {camera.ViewBounds}");
    }

    private static void Reparent(Transform node, Transform? parent)
    {
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == node)
            {
                return;
            }
        }
        node.SetParent(parent, keepWorld: parent is null);
    }

    private static void ToggleCollider(SceneObject obj)
    {
        if (obj.GetComponent<BoxCollider2D>() is { } box)
        {
            box.Enabled = !box.Enabled;
        }
        else
        {
            obj.AddComponent<BoxCollider2D>().Size = Vector2.One;
        }
    }

    /// <summary>
    /// The world values worked out from the local values, with nothing kept: the position carried up the chain,
    /// rotation and scale built down from the root (the order a transform works them out in, to the last bit).
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Afresh(Transform t)
    {
        var position = t.LocalPosition;
        var chain = new List<Transform>();
        for (var p = t; p is not null; p = p.Parent)
        {
            chain.Insert(0, p);
            if (p != t)
            {
                position = Vector3.Transform(position * p.LocalScale, p.LocalRotation) + p.LocalPosition;
            }
        }
        var rotation = chain[0].LocalRotation;
        var scale = chain[0].LocalScale;
        for (var i = 1; i < chain.Count; i++)
        {
            rotation *= chain[i].LocalRotation;
            scale *= chain[i].LocalScale;
        }
        return (position, rotation, scale);
    }

    private static Bounds2D BoundsAfresh(SpriteRenderer r)
    {
        var (position, _, scale) = Afresh(r.Transform);
        return new Bounds2D(new Vector2(position.X, position.Y), r.LocalSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}
