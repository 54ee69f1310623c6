using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Once before its first frame, stretches its sprite in x and y to the main camera's visible area; the
/// sprite's aspect ratio is not kept.
/// </summary>
public class ResizeBackgroundSize : Component
{
    protected override void OnFirstFrame()
    {
        var sr = GetComponent<SpriteRenderer>();
        var camera = Runtime.Rendering.MainCamera;
        if (sr is null || camera is null)
        {
            return;
        }
        // The size the renderer draws at scale 1: the sprite's own size unless the scene set one.
        var size = sr.LocalSize;
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        var h = 2f * camera.OrthographicSize;
        var w = h / Runtime.Screen.Height * Runtime.Screen.Width;
        Transform.LocalScale = new Vector3(w / size.X, h / size.Y, 1f);
    }
}
