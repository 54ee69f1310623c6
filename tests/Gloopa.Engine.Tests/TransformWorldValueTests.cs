/*
 * Checks that a transform's world position, rotation and scale stay right when something changes
 * after they were first read. A chain of three objects is read once, one link is changed, and the
 * results are compared with values worked out afresh from the local ones.
 */
using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Tests;

public class TransformWorldValueTests
{
    public static TheoryData<string> Changes => new() { "parent moves", "grandparent turns", "grandparent scales", "reparented", "unparented", "child moves" };

    /// <summary>World values read once (and kept) must follow any later change above or at the transform.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void World_values_read_before_a_change_follow_it(string change)
    {
        using var t = new TestRuntime();
        var top = new SceneObject("top").Transform;
        var middle = new SceneObject("middle", top).Transform;
        var child = new SceneObject("child", middle).Transform;
        var other = new SceneObject("other").Transform;
        top.LocalPosition = new Vector3(1, 2, 0);
        middle.LocalPosition = new Vector3(0, 3, 0);
        child.LocalPosition = new Vector3(4, 0, 0);
        other.LocalPosition = new Vector3(-10, 0, 0);
        other.LocalScale = new Vector3(2, 2, 1);
        // This read gives the transform a chance to keep its world values. Without it, stale
        // values could not show up below.
        _ = (child.Position, child.Rotation, child.LossyScale);

        switch (change)
        {
            case "parent moves":
                middle.LocalPosition = new Vector3(0, -3, 0);
                break;
            case "grandparent turns":
                // The child sits at (4, 3) relative to top; a quarter turn makes that (-3, 4), so
                // its world position becomes (-2, 6, 0).
                top.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
            case "grandparent scales":
                top.LocalScale = new Vector3(3, 1, 1);
                break;
            case "reparented":
                // With keepWorld false the local position (4, 0, 0) stays, so under a parent at
                // -10 with scale 2 the child lands at x = -2.
                child.SetParent(other, keepWorld: false);
                break;
            case "unparented":
                child.SetParent(null, keepWorld: false);
                break;
            case "child moves":
                // Sets the world position: with its parent at (1, 5, 0), the local one has to
                // become (6, 2, 0).
                child.Position = new Vector3(7, 7, 0);
                break;
        }

        Assert.Equal(Uncached(child).Position, child.Position);
        Assert.Equal(Uncached(child).Rotation, child.Rotation);
        Assert.Equal(Uncached(child).Scale, child.LossyScale);
    }

    /// <summary>The world values worked out from the local values up the chain, with nothing kept.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Uncached(Transform t)
    {
        var position = t.LocalPosition;
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            // The order matters: scale, then turn, then move, all in the parent's space.
            position = Vector3.Transform(position * p.LocalScale, p.LocalRotation) + p.LocalPosition;
            // The parent's rotation stands on the left because it is applied after the child's.
            rotation = p.LocalRotation * rotation;
            scale = p.LocalScale * scale;
        }
        return (position, rotation, scale);
    }
}
