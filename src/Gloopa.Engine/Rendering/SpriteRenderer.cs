using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Rendering;

/// <summary>Draws a sprite centred on its object, tinted by <see cref="Color"/>, in sorting order.</summary>
public sealed class SpriteRenderer : Component
{
    internal long CreationIndex = CreationOrder.Next();

    /// <summary>Waiting to take (or change) its place in the render world's draw order.</summary>
    internal bool Joining;
    private int _sortingOrder;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawing size in local units; when zero, the sprite's own size.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Shared material; its main-texture offset scrolls the sprite's texture.</summary>
    public Material? Material { get; set; }

    /// <summary>The same material as <see cref="Material"/>: renderers never get a private copy of it.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>Higher orders draw in front; equal orders draw in the order the renderers were made.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
            {
                return;
            }
            _sortingOrder = value;
            if (WorldSlot >= 0)
            {
                Runtime.Rendering.Reorder(this);
            }
        }
    }

    /// <summary>Whether the renderer was inside the main camera's view at the end of the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Size in local units that the renderer draws.</summary>
    public Vector2 LocalSize => Size != Vector2.Zero ? Size : Sprite?.Size ?? Vector2.One;

    /// <summary>World-space axis-aligned bounds (rotation ignored).</summary>
    public Bounds2D Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            var size = LocalSize * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            var p = Transform.Position;
            return new Bounds2D(new Vector2(p.X, p.Y), size);
        }
    }

    protected internal override void OnEnabled() => Runtime.Rendering.Add(this);

    protected internal override void OnCopied(Component source)
    {
        CreationIndex = CreationOrder.Next();
        IsVisible = false;
        Joining = false;
    }

    protected internal override void OnDisabled()
    {
        Runtime.Rendering.Remove(this);
        IsVisible = false;
    }
}
