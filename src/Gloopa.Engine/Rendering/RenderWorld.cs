using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Rendering;

/// <summary>
/// What the host draws: cameras, sprite renderers and particle effects. At the end of each frame it moves the
/// particle bursts on and works out which renderers the main camera sees, calling the became-visible hooks.
/// Switching a renderer on or off, or changing its sorting order, costs O(log n) in the draw order
/// (<see cref="DrawOrderList"/>) and O(1) in the list of renderers, whose holes are closed once they outnumber
/// the renderers; a frame's visibility pass looks only at the renderers that changed unless the view did, and then
/// walks the bounds it keeps by slot rather than the renderers themselves.
/// </summary>
public sealed class RenderWorld
{
    // Made with the world rather than as static fields: static fields are made on their type's first use, which
    // here is whichever frame first sorts, perhaps long into a run.
    private readonly Comparison<ParticleEffect> _byEffectOrder = CompareEffects;
    private readonly Comparison<SpriteRenderer> _bySlot = static (a, b) => a.WorldSlot.CompareTo(b.WorldSlot);

    private readonly GameRuntime _runtime;
    private readonly List<Camera> _cameras = new();
    private readonly MemberList<SpriteRenderer> _sprites = new();
    private readonly MemberList<ParticleEffect> _effects = new();
    private readonly DrawOrderList _drawOrder = new();
    private readonly List<SpriteRenderer> _cameIntoView = new();

    // A renderer's visibility follows from its bounds and the view alone: while the view and the texture sizes are
    // those of the last pass, the pass looks only at the renderers told of a change since (queued here).
    private readonly List<SpriteRenderer> _changed = new();
    private bool _passDone;
    private bool _passHadCamera;
    private Bounds2D _passView;
    private int _passTextureSizes;
    private int _passCompactions;
    private int _passQuietMoves;

    // The bounds and visibility of each renderer by its slot, as the last pass left them: a pass after the view
    // moved walks this one array and goes to a renderer only when it was queued or its visibility changes. They
    // hold until the slots are renumbered or a texture changes size; then every renderer is read again. A root's
    // quiet move tells no renderer below it: the pass then places their bounds again from the position under the
    // root kept here.
    private RendererView[] _views = new RendererView[64];
    private readonly List<ParticleEffect> _finished = new();
    private bool _effectsBusy;

    internal RenderWorld(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites.Compact();

    /// <summary>Enabled particle effects on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEffect> Effects => _effects.Compact();

    /// <summary>
    /// Enabled renderers back to front: by sorting order, then by the order the renderers were made. The list is
    /// the world's own; read it, do not keep it past the frame.
    /// </summary>
    public IReadOnlyList<SpriteRenderer> DrawOrder => _drawOrder;

    /// <summary>The enabled camera marked as main, else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsMain)
                {
                    return _cameras[i];
                }
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the renderers to draw, back to front: by sorting order,
    /// then by the order the renderers were made. Allocates nothing once the list has grown to size.
    /// </summary>
    public void GetDrawOrder(List<SpriteRenderer> results, bool visibleOnly = false)
    {
        results.Clear();
        var order = DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            if (!visibleOnly || order[i].IsVisible)
            {
                results.Add(order[i]);
            }
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the live particle effects, back to front.</summary>
    public void GetEffectOrder(List<ParticleEffect> results)
    {
        results.Clear();
        var effects = _effects.Compact();
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].LiveCount > 0)
            {
                results.Add(effects[i]);
            }
        }
        if (results.Count > 1)
        {
            results.Sort(_byEffectOrder);
        }
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(ParticleEffect e) => _effects.Add(e);

    /// <summary>An effect in the world was told to burst: the next frames move the effects on.</summary>
    internal void EffectStarted() => _effectsBusy = true;
    internal void Remove(ParticleEffect e) => _effects.Remove(e);

    internal void Add(SpriteRenderer r)
    {
        if (!_sprites.Contains(r))
        {
            _sprites.Add(r);
            _drawOrder.Remove(r);
            _drawOrder.Add(r);
        }
    }

    /// <summary>A renderer's bounds may have changed: the next visibility pass looks at it again.</summary>
    internal void Changed(SpriteRenderer r) => _changed.Add(r);

    internal void Remove(SpriteRenderer r)
    {
        if (_sprites.Remove(r))
        {
            _drawOrder.Remove(r);
        }
    }

    /// <summary>An enabled renderer changed its sorting order: it takes its new place at once.</summary>
    internal void Reorder(SpriteRenderer r)
    {
        _drawOrder.Remove(r);
        _drawOrder.Add(r);
    }

    /// <summary>Moves the particle bursts on by the frame's game time, then runs the visibility pass.</summary>
    internal void EndOfFrame(float gameDelta, float unscaledDelta)
    {
        AdvanceEffects(gameDelta);
        UpdateVisibility();
    }

    private void AdvanceEffects(float dt)
    {
        // Once every burst is over, an effect waits for Play or for being switched on: the frames until then
        // need not visit the effects left standing.
        if (!_effectsBusy)
        {
            return;
        }
        var busy = false;
        var effects = _effects.Compact();
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.Advance(dt, _runtime.Random) && e.DestroyWhenDone)
            {
                _finished.Add(e);
            }
            busy |= !e.IsDone;
        }
        _effectsBusy = busy;
        // Destroying switches the effect off, which takes it out of the list walked above (after the walk).
        for (var i = 0; i < _finished.Count; i++)
        {
            _finished[i].SceneObject.Destroy();
        }
        _finished.Clear();
    }

    private void UpdateVisibility()
    {
        var camera = MainCamera;
        var hasCamera = camera is not null;
        var view = camera?.ViewBounds ?? default;
        if (_sprites.IsSparse)
        {
            _sprites.Compact();
        }
        var textureSizes = Texture.SizeChanges;
        var quietMoves = Transform.QuietMoves;
        var rootsMoved = _passQuietMoves != quietMoves;
        var readEvery = !_passDone || _passTextureSizes != textureSizes || _passCompactions != _sprites.Compactions;
        var everyRenderer = readEvery || rootsMoved || _passHadCamera != hasCamera || !_passView.Equals(view);
        _passDone = true;
        _passQuietMoves = quietMoves;
        _passHadCamera = hasCamera;
        _passView = view;
        _passTextureSizes = textureSizes;
        _passCompactions = _sprites.Compactions;
        if (_views.Length < _sprites.SlotCount)
        {
            Array.Resize(ref _views, Math.Max(_sprites.SlotCount, _views.Length * 2));
        }
        if (readEvery)
        {
            for (var slot = 0; slot < _sprites.SlotCount; slot++)
            {
                if (_sprites[slot] is { } r)
                {
                    Read(r, slot);
                }
            }
        }
        else
        {
            for (var i = 0; i < _changed.Count; i++)
            {
                var r = _changed[i];
                // One that left and joined again before the pass is queued twice: the first look is enough.
                if (r.VisibilityQueued && _sprites.Contains(r))
                {
                    Read(r, r.WorldSlot);
                    r.VisibilityQueued = false;
                    if (!everyRenderer)
                    {
                        See(r, r.WorldSlot, hasCamera, view);
                    }
                }
            }
            // The hooks run in the order of a pass over every renderer.
            if (!everyRenderer && _cameIntoView.Count > 1)
            {
                _cameIntoView.Sort(_bySlot);
            }
        }
        if (everyRenderer)
        {
            // In slot order, holes passed over: the order the renderers joined.
            for (var slot = 0; slot < _sprites.SlotCount; slot++)
            {
                if (_sprites[slot] is { } r)
                {
                    if (rootsMoved)
                    {
                        FollowRoot(slot);
                    }
                    See(r, slot, hasCamera, view);
                }
            }
        }
        for (var i = 0; i < _changed.Count; i++)
        {
            _changed[i].VisibilityQueued = false;
        }
        _changed.Clear();
        // Hooks run after the pass, since one may switch renderers on or off.
        for (var i = 0; i < _cameIntoView.Count; i++)
        {
            var r = _cameIntoView[i];
            if (r.IsActiveAndEnabled)
            {
                CallBecameVisible(r.SceneObject);
            }
        }
        _cameIntoView.Clear();
    }

    /// <summary>Keeps the renderer's bounds and visibility at its slot.</summary>
    private void Read(SpriteRenderer r, int slot)
    {
        // Read even without a camera: a renderer that leaves the queue has bounds as fresh as its transform.
        ref var v = ref _views[slot];
        v.Bounds = r.WorldBounds;
        v.Visible = r.IsVisible;
        // The bounds just read left the transform fresh: its position under the root holds until it is marked.
        var t = r.PlacedOn!;
        if (t.Parent is null)
        {
            v.Root = null;
        }
        else
        {
            v.Root = t.Root;
            v.SeenQuietMoves = t.SeenQuietMoves;
            v.UnderRoot = t.PositionUnderRoot();
        }
    }

    /// <summary>After a quiet move of the renderer's root, the bounds the transform would give now.</summary>
    private void FollowRoot(int slot)
    {
        ref var v = ref _views[slot];
        if (v.Root is { } root && root.QuietMoveCount != v.SeenQuietMoves)
        {
            var p = root.PlaceInParent(v.UnderRoot);
            v.Bounds = new Bounds2D(new Vector2(p.X, p.Y), v.Bounds.Size);
            v.SeenQuietMoves = root.QuietMoveCount;
        }
    }

    private void See(SpriteRenderer r, int slot, bool hasCamera, Bounds2D view)
    {
        ref var v = ref _views[slot];
        var visible = hasCamera && v.Bounds.Intersects(view);
        if (visible != v.Visible)
        {
            if (visible)
            {
                _cameIntoView.Add(r);
            }
            r.IsVisible = visible;
            v.Visible = visible;
        }
    }

    private void CallBecameVisible(SceneObject obj)
    {
        var components = obj.Components;
        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled)
            {
                _runtime.Components.Call(c, static x => x.OnBecameVisible(), "OnBecameVisible");
            }
        }
    }

    private static int CompareEffects(ParticleEffect a, ParticleEffect b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    }

    private struct RendererView
    {
        public Bounds2D Bounds;
        public bool Visible;

        // Null for a renderer on a root.
        public Transform? Root;
        public int SeenQuietMoves;
        public Vector3 UnderRoot;
    }
}
