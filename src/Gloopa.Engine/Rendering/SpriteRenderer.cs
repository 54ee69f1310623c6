using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Rendering;

/// <summary>Draws a sprite centred on its object, tinted by <see cref="Color"/>, in sorting order.</summary>
public sealed class SpriteRenderer : Component
{
    internal long CreationIndex = CreationOrder.Next();

    /// <summary>In the render world's draw order, placed there by <see cref="PlacedOrder"/>.</summary>
    internal bool InDrawOrder;

    /// <summary>The sorting order the renderer was placed in the draw order with.</summary>
    internal int PlacedOrder;

    /// <summary>Waiting in the render world's list of renderers whose visibility the next pass works out.</summary>
    internal bool VisibilityQueued;
    private int _sortingOrder;

    private Sprite? _sprite;
    private Vector2 _size;

    // The world the renderer joined, told of its changes without a look at the object.
    private RenderWorld? _world;

    // The world bounds as the visibility pass last computed them; they hold while the transform stays fresh
    // with the same change count, no texture changed size and neither the sprite nor the size was set.
    private Transform? _transform;
    private bool _boundsKnown;
    private int _boundsChanges;
    private int _boundsTextureSizes;
    private Bounds2D _bounds;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _boundsKnown = false;
            NoteChanged();
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawing size in local units; when zero, the sprite's own size.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            _boundsKnown = false;
            NoteChanged();
        }
    }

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
    public Bounds2D Bounds => BoundsOn(Transform);

    private Bounds2D BoundsOn(Transform t)
    {
        var s = t.LossyScale;
        var size = LocalSize * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        var p = t.Position;
        return new Bounds2D(new Vector2(p.X, p.Y), size);
    }

    /// <summary>
    /// <see cref="Bounds"/>, computed again only after a change; for renderers in the render world, read by each
    /// visibility pass that finds them queued.
    /// </summary>
    internal Bounds2D WorldBounds
    {
        get
        {
            var textureSizes = Texture.SizeChanges;
            var t = _transform!;
            if (!_boundsKnown || t.IsStale || t.Changes != _boundsChanges || textureSizes != _boundsTextureSizes)
            {
                // The transform taken when the renderer joined the world is its object's, so no need to go through the object.
                _bounds = BoundsOn(t);
                // Reading the world values left the transform fresh: any later change here or above counts.
                _boundsChanges = t.Changes;
                _boundsTextureSizes = textureSizes;
                _boundsKnown = !t.IsStale;
            }
            return _bounds;
        }
    }

    /// <summary>The transform of the object the renderer joined the world with.</summary>
    internal Transform? PlacedOn => _transform;

    /// <summary>The bounds may have changed: a renderer in the world is looked at again by the next visibility pass.</summary>
    internal void NoteChanged()
    {
        if (!VisibilityQueued && WorldSlot >= 0)
        {
            VisibilityQueued = true;
            (_world ?? Runtime.Rendering).Changed(this);
        }
    }

    protected internal override void OnEnabled()
    {
        // A copy shares the fields of its source until here: its own transform is taken when it joins the world.
        _transform = Transform;
        _world = Runtime.Rendering;
        _boundsKnown = false;
        _transform.AddRenderer(this);
        Runtime.Rendering.Add(this);
        NoteChanged();
    }

    protected internal override void OnCopied(Component source)
    {
        CreationIndex = CreationOrder.Next();
        IsVisible = false;
        InDrawOrder = false;
        VisibilityQueued = false;
    }

    protected internal override void OnDisabled()
    {
        _transform?.RemoveRenderer(this);
        Runtime.Rendering.Remove(this);
        IsVisible = false;
    }
}
