using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Scrolls the main texture of a renderer's shared material vertically as a function of game time, so
/// every renderer with that material scrolls along. Disabling puts the offset found at the start back.
/// </summary>
public class OffsetScroller : Component
{
    public SpriteRenderer? renderer;

    /// <summary>Texture lengths per game second; the sign gives the direction.</summary>
    public float scrollSpeed;

    private Vector2 savedOffset;
    private bool _saved;

    protected override void OnFirstFrame()
    {
        var material = renderer?.Material;
        if (material is null)
        {
            return;
        }
        savedOffset = material.MainTextureOffset;
        _saved = true;
    }

    protected override void OnFrame()
    {
        var material = renderer?.Material;
        if (material is null)
        {
            return;
        }
        // Game time counts from the start of the program, so the phase carries on across scene loads.
        var x = (float)Runtime.Time.SinceStart * scrollSpeed;
        var v = Math.Clamp(x - MathF.Floor(x), 0f, 1f);
        material.MainTextureOffset = new Vector2(savedOffset.X, v);
    }

    protected override void OnDisabled()
    {
        var material = renderer?.Material;
        if (material is not null && _saved)
        {
            material.MainTextureOffset = savedOffset;
        }
    }
}
