using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// The two walls. Each is an object the camera manager places at the play field's edge, with two
/// segments that leapfrog: the one that scrolls out below moves above the other. Segment names keep
/// "WallLeft" / "WallRight", which is how the player tells a scoring wall from an obstacle.
/// </summary>
internal static class WallBuilder
{
    public static readonly Color LeftColor = new(0.55f, 0.85f, 1f, 1f);
    public static readonly Color RightColor = new(1f, 0.6f, 0.85f, 1f);

    public static void Build(SceneBuilderContext context)
    {
        context.WallLeft = BuildSide(context, "WallLeft", LeftColor, -1f);
        context.WallRight = BuildSide(context, "WallRight", RightColor, 1f);
        context.CameraManager.left = context.WallLeft.Transform;
        context.CameraManager.right = context.WallRight.Transform;
    }

    private static SceneObject BuildSide(SceneBuilderContext context, string name, Color color, float side)
    {
        var wall = new SceneObject(name);
        // Placed by the camera manager before the first frame; this start value only matters without a camera.
        wall.Transform.Position = new Vector3(side * 5.95f, 0, 0);
        var lower = Segment(context, wall, name + " Segment A", 0f, color);
        var upper = Segment(context, wall, name + " Segment B", WallLeftManager.LeapStep, color);
        lower.otherWall = upper.Transform;
        upper.otherWall = lower.Transform;
        return wall;
    }

    private static WallLeftManager Segment(SceneBuilderContext context, SceneObject wall, string name, float y, Color color)
    {
        var segment = new SceneObject(name, wall.Transform);
        segment.Transform.LocalPosition = new Vector3(0, y, 0);
        var size = new Vector2(SceneValues.WallThickness, SceneValues.WallSegmentLength);
        var renderer = segment.AddComponent(new SpriteRenderer
        {
            Sprite = new Sprite(context.Assets.Wall),
            Size = size,
            Color = color,
            SortingOrder = SceneValues.SortingWalls,
        });
        segment.AddComponent(new BoxCollider2D { Size = size });
        var leap = segment.AddComponent<WallLeftManager>();
        leap.sr = renderer;
        return leap;
    }
}
