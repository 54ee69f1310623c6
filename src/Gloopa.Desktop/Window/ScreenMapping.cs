using System.Numerics;
using Gloopa.Engine.Rendering;

namespace Gloopa.Desktop.Window;

/// <summary>World units to window pixels for one camera and viewport: y up in the world, down on the screen.</summary>
internal readonly struct ScreenMapping
{
    private readonly Vector2 _eye;
    private readonly Vector2 _centre;
    private readonly float _cos;
    private readonly float _sin;

    public ScreenMapping(Camera camera, Viewport view)
    {
        var p = camera.Transform.Position;
        _eye = new Vector2(p.X, p.Y);
        _centre = new Vector2(view.X + view.Width * 0.5f, view.Y + view.Height * 0.5f);
        PixelsPerUnit = view.Height / (2f * MathF.Max(0.0001f, camera.OrthographicSize));
        Roll = RollDegrees(camera.Transform.Rotation);
        var radians = -Roll * MathF.PI / 180f;
        _cos = MathF.Cos(radians);
        _sin = MathF.Sin(radians);
    }

    public float PixelsPerUnit { get; }

    /// <summary>The camera's turn about the view axis, in degrees counter-clockwise.</summary>
    public float Roll { get; }

    public Vector2 ToScreen(Vector3 world)
    {
        var dx = world.X - _eye.X;
        var dy = world.Y - _eye.Y;
        // Turning the camera one way turns the picture the other way.
        var rx = dx * _cos - dy * _sin;
        var ry = dx * _sin + dy * _cos;
        return new Vector2(_centre.X + rx * PixelsPerUnit, _centre.Y - ry * PixelsPerUnit);
    }

    /// <summary>
    /// Turn about z in degrees of a rotation that may not be normalised (the camera shake adds to its
    /// components without normalising); atan2 does not mind the length.
    /// </summary>
    public static float RollDegrees(Quaternion q)
    {
        if (q.Z == 0 && q.W == 0)
        {
            return 0;
        }
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }
}
