using Gloopa.Engine.Core;

namespace Gloopa.Engine.Rendering;

/// <summary>
/// What the host draws: cameras, sprite renderers and particle effects. At the end of each frame it moves the
/// particle bursts on and works out which renderers the main camera sees, calling the became-visible hooks.
/// </summary>
public sealed class RenderWorld
{
    private static readonly Comparison<SpriteRenderer> BySpriteOrder = CompareSprites;
    private static readonly Comparison<ParticleEffect> ByEffectOrder = CompareEffects;

    private readonly GameRuntime _runtime;
    private readonly List<Camera> _cameras = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<SpriteRenderer> _cameIntoView = new();
    private readonly List<ParticleEffect> _finished = new();

    internal RenderWorld(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    /// <summary>Enabled particle effects on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleEffect> Effects => _effects;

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
        for (var i = 0; i < _sprites.Count; i++)
        {
            if (!visibleOnly || _sprites[i].IsVisible)
            {
                results.Add(_sprites[i]);
            }
        }
        results.Sort(BySpriteOrder);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the live particle effects, back to front.</summary>
    public void GetEffectOrder(List<ParticleEffect> results)
    {
        results.Clear();
        for (var i = 0; i < _effects.Count; i++)
        {
            if (_effects[i].LiveCount > 0)
            {
                results.Add(_effects[i]);
            }
        }
        results.Sort(ByEffectOrder);
    }

    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(SpriteRenderer r) => AddOnce(_sprites, r);
    internal void Remove(SpriteRenderer r) => _sprites.Remove(r);
    internal void Add(ParticleEffect e) => AddOnce(_effects, e);
    internal void Remove(ParticleEffect e) => _effects.Remove(e);

    /// <summary>Moves the particle bursts on by the frame's game time, then runs the visibility pass.</summary>
    internal void EndOfFrame(float gameDelta, float unscaledDelta)
    {
        AdvanceEffects(gameDelta);
        UpdateVisibility();
    }

    private void AdvanceEffects(float dt)
    {
        for (var i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (e.Advance(dt, _runtime.Random) && e.DestroyWhenDone)
            {
                _finished.Add(e);
            }
        }
        // Destroying switches the effect off, which takes it out of the list walked above.
        for (var i = 0; i < _finished.Count; i++)
        {
            _finished[i].SceneObject.Destroy();
        }
        _finished.Clear();
    }

    private void UpdateVisibility()
    {
        var camera = MainCamera;
        var view = camera?.ViewBounds ?? default;
        for (var i = 0; i < _sprites.Count; i++)
        {
            var r = _sprites[i];
            var visible = camera is not null && r.Bounds.Intersects(view);
            if (visible && !r.IsVisible)
            {
                _cameIntoView.Add(r);
            }
            r.IsVisible = visible;
        }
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

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    private static int CompareSprites(SpriteRenderer a, SpriteRenderer b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    }

    private static int CompareEffects(ParticleEffect a, ParticleEffect b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.CreationIndex.CompareTo(b.CreationIndex);
    }
}
