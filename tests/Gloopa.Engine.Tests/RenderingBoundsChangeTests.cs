using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.Video;

namespace Gloopa.Engine.Tests;

/// <summary>
/// The visibility pass computes a renderer's world bounds again only after something they depend on changed;
/// each way of changing them between frames must reach the next pass.
/// </summary>
public class RenderingBoundsChangeTests
{
    public static TheoryData<string> Changes => new()
    {
        "own position", "parent position", "parent scale", "size", "sprite", "texture size", "new parent",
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
        t.Steps(3);
        Assert.False(r.IsVisible);

        switch (change)
        {
            case "own position":
                obj.Transform.Position = new Vector3(0, 5, 0);
                break;
            case "parent position":
                holder.Transform.Position = new Vector3(0, -1, 0);
                break;
            case "parent scale":
                holder.Transform.LocalScale = new Vector3(1, 0.5f, 1);
                break;
            case "size":
                r.Size = new Vector2(1, 3);
                break;
            case "sprite":
                r.Sprite = new Sprite(new Texture("tall", 100, 300));
                break;
            case "texture size":
                texture.Resize(100, 300);
                break;
            case "new parent":
                obj.Transform.SetParent(other.Transform, keepWorld: false);
                break;
        }
        t.Step();

        Assert.True(r.IsVisible);
    }
}
