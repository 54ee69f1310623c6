using System.Reflection;

namespace Gloopa.Engine.Core;

/// <summary>
/// Keeps the live components of the loaded scenes: every attached one (for searches), the enabled ones
/// that have a frame hook, and those still waiting for their first-frame hook. Lists that the frame walks
/// are never reordered while it walks them: removals leave a hole that is closed after the walk. The list of
/// every attached component keeps each one's place, so forgetting one is O(1); its holes are closed once they
/// are more than the components left, which keeps the searches' order and costs O(1) a removal overall.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly Dictionary<Type, bool> FrameHookByType = new();

    private readonly GameRuntime _runtime;
    private readonly SlotList<Component, RegistrySlotOf> _all = new();
    private readonly List<Component?> _frame = new();
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly List<Component> _firstFrameBatch = new();
    private int _frameHoles;
    private bool _walkingFrame;

    internal ComponentRegistry(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Number of components attached to objects in loaded scenes.</summary>
    public int Count => _all.Count;

    internal void OnAttached(Component c)
    {
        if (!c.SceneObject.Root.IsTemplate)
        {
            _all.Add(c);
        }
    }

    /// <summary>Creation and enabling of one component whose object has become active in the hierarchy.</summary>
    internal void Wake(Component c)
    {
        if (c.IsDestroyed || c.SceneObject.Root.IsTemplate)
        {
            return;
        }
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreated(), "OnCreated");
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (!c.Enabled || c.EnabledHooked)
        {
            return;
        }
        c.EnabledHooked = true;
        if (!c.FrameHookOff && HasFrameHook(c.GetType()))
        {
            c.FrameSlot = _frame.Count;
            _frame.Add(c);
        }
        if (!c.Started)
        {
            _pendingFirstFrame.Add(c);
        }
        Call(c, static x => x.OnEnabled(), "OnEnabled");
    }

    internal void Sleep(Component c)
    {
        if (!c.EnabledHooked)
        {
            return;
        }
        c.EnabledHooked = false;
        LeaveFrameHooks(c);
        c.StopAllRoutines();
        Call(c, static x => x.OnDisabled(), "OnDisabled");
    }

    /// <summary>An enabled component switched its frame hook off or on: it leaves the walk, or joins at its end.</summary>
    internal void FrameHookSwitched(Component c)
    {
        if (c.FrameHookOff)
        {
            LeaveFrameHooks(c);
        }
        else if (c.FrameSlot < 0 && HasFrameHook(c.GetType()))
        {
            c.FrameSlot = _frame.Count;
            _frame.Add(c);
        }
    }

    private void LeaveFrameHooks(Component c)
    {
        if (c.FrameSlot >= 0)
        {
            _frame[c.FrameSlot] = null;
            c.FrameSlot = -1;
            _frameHoles++;
        }
    }

    internal void Forget(Component c)
    {
        if (_all.Remove(c) && _all.IsSparse)
        {
            _all.Compact();
        }
    }

    internal void RunFirstFrameHooks()
    {
        if (_pendingFirstFrame.Count == 0)
        {
            return;
        }
        _firstFrameBatch.AddRange(_pendingFirstFrame);
        _pendingFirstFrame.Clear();
        for (var i = 0; i < _firstFrameBatch.Count; i++)
        {
            var c = _firstFrameBatch[i];
            if (c.Started || !c.EnabledHooked)
            {
                continue;
            }
            c.Started = true;
            Call(c, static x => x.OnFirstFrame(), "OnFirstFrame");
        }
        _firstFrameBatch.Clear();
    }

    internal void RunFrameHooks()
    {
        _walkingFrame = true;
        var count = _frame.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frame[i];
            if (c is null)
            {
                continue;
            }
            try
            {
                c.OnFrame();
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, $"{c.GetType().Name}.OnFrame on '{c.SceneObject.Name}'");
            }
        }
        _walkingFrame = false;
        Compact();
    }

    private void Compact()
    {
        if (_frameHoles == 0 || _walkingFrame)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _frame.Count; r++)
        {
            var c = _frame[r];
            if (c is null)
            {
                continue;
            }
            c.FrameSlot = w;
            _frame[w++] = c;
        }
        _frame.RemoveRange(w, _frame.Count - w);
        _frameHoles = 0;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < _all.SlotCount; i++)
        {
            var c = _all[i];
            if (c is T t && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> of the loaded scenes to <paramref name="results"/>; those on inactive objects too unless <paramref name="includeInactive"/> is false.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = true) where T : class
    {
        for (var i = 0; i < _all.SlotCount; i++)
        {
            var c = _all[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                results.Add(t);
            }
        }
    }

    internal void Call(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.SceneObject.Name}'");
        }
    }

    /// <summary>The safe call with one argument; a static hook keeps the call free of allocations.</summary>
    internal void Call<TArg>(Component c, TArg arg, Action<Component, TArg> hook, string name)
    {
        try
        {
            hook(c, arg);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"{c.GetType().Name}.{name} on '{c.SceneObject.Name}'");
        }
    }

    private static bool HasFrameHook(Type type)
    {
        lock (FrameHookByType)
        {
            if (!FrameHookByType.TryGetValue(type, out var has))
            {
                var m = type.GetMethod(nameof(Component.OnFrame), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                has = m is not null && m.DeclaringType != typeof(Component);
                FrameHookByType[type] = has;
            }
            return has;
        }
    }

    private readonly struct RegistrySlotOf : ISlotOf<Component>
    {
        public static int Get(Component item) => item.RegistrySlot;

        public static void Set(Component item, int slot) => item.RegistrySlot = slot;
    }
}
