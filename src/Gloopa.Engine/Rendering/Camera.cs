using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Rendering;

/// <summary>An orthographic camera looking down the z axis; its view is 2 x <see cref="OrthographicSize"/> units high.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The camera whose view the game is drawn with.</summary>
    public bool IsMain { get; set; }

    public Color Background { get; set; } = Color.Black;

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect => Runtime.Screen.Height == 0 ? 1f : (float)Runtime.Screen.Width / Runtime.Screen.Height;

    /// <summary>The world rectangle the camera sees.</summary>
    public Bounds2D ViewBounds
    {
        get
        {
            var p = Transform.Position;
            var h = OrthographicSize * 2f;
            return new Bounds2D(new Vector2(p.X, p.Y), new Vector2(h * Aspect, h));
        }
    }

    /// <summary>Screen pixels per world unit; the same on both axes, whatever the window's shape.</summary>
    public float PixelsPerUnit => OrthographicSize > 0f ? Runtime.Screen.Height / (OrthographicSize * 2f) : 0f;

    /// <summary>Screen pixel (origin top left) to world point on the z = 0 plane.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel)
    {
        var v = ViewBounds;
        var u = pixel.X / Runtime.Screen.Width;
        var w = pixel.Y / Runtime.Screen.Height;
        return new Vector2(v.Min.X + u * v.Size.X, v.Max.Y - w * v.Size.Y);
    }

    /// <summary>World point to screen pixel (origin top left); a camera that sees nothing maps everything to the centre.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = ViewBounds;
        if (!(v.Size.X > 0f) || !(v.Size.Y > 0f))
        {
            return new Vector2(Runtime.Screen.Width * 0.5f, Runtime.Screen.Height * 0.5f);
        }
        var u = (world.X - v.Min.X) / v.Size.X;
        var w = (v.Max.Y - world.Y) / v.Size.Y;
        return new Vector2(u * Runtime.Screen.Width, w * Runtime.Screen.Height);
    }

    protected internal override void OnEnabled() => Runtime.Rendering.Add(this);

    protected internal override void OnDisabled() => Runtime.Rendering.Remove(this);
}
