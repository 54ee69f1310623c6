using System.Collections;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. The engine calls its hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first active in the hierarchy (even if the component is disabled);</item>
/// <item><see cref="OnEnabled"/> each time the component becomes enabled on an active object;</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the first frame in which the component is enabled;</item>
/// <item><see cref="OnFrame"/> every frame while enabled, after physics and before timed routines resume;</item>
/// <item><see cref="OnDisabled"/> when it stops being enabled or its object stops being active (its routines end then);</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which it or its object was destroyed, if it was ever created.</item>
/// </list>
/// Contact and visibility hooks run only while the component is enabled. A hook that throws is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    /// <summary>The newest running routine; the others follow through <see cref="RoutineState.OwnerNext"/>.</summary>
    internal RoutineState? FirstRoutine;
    /// <summary><see cref="OnCreated"/> has run.</summary>
    internal bool Created;
    /// <summary><see cref="OnEnabled"/> has run and <see cref="OnDisabled"/> not since: what <see cref="IsActiveAndEnabled"/> reports.</summary>
    internal bool EnabledHooked;
    /// <summary><see cref="OnFirstFrame"/> has run.</summary>
    internal bool Started;
    /// <summary>Place in the registry's list of frame hooks, or -1.</summary>
    internal int FrameSlot = -1;
    /// <summary>The component switched its frame hook off (<see cref="CallsOnFrame"/> false).</summary>
    internal bool FrameHookOff;

    /// <summary>Place in the one world list (physics or rendering) that holds this kind of component, or -1.</summary>
    internal int WorldSlot = -1;

    /// <summary>Place in the registry's list of every attached component, or -1.</summary>
    internal int RegistrySlot = -1;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public GameRuntime Runtime => SceneObject.Runtime;

    /// <summary>True from the moment the component or its object is destroyed.</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            if (_isDestroyed != value)
            {
                _isDestroyed = value;
                // Searches by kind skip destroyed components, so what they find may change with it.
                SceneStructure.Changed(_sceneObject?.Transform);
            }
        }
    }

    private bool _isDestroyed;

    /// <summary>
    /// Not destroyed, and owned by the runtime that runs now. Single-instance components test their static
    /// instance with it, so an instance left by a runtime that was shut down (a finished test) does not count.
    /// </summary>
    public bool IsLive => !IsDestroyed && GameRuntime.HasCurrent && Runtime == GameRuntime.Current;

    /// <summary>Own switch of the component; hooks run only while it and its object are on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_sceneObject is null || IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                Runtime.Components.Wake(this);
            }
            else
            {
                Runtime.Components.Sleep(this);
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledHooked;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Makes this component the one instance of its kind that survives scene loads, kept in
    /// <paramref name="instance"/>. When a live instance is there already, this component's object is destroyed
    /// and false is returned. An instance left by a runtime that was shut down is handed to
    /// <paramref name="releaseStale"/> (to drop its static listeners, say) and replaced.
    /// </summary>
    protected bool ClaimSingleInstance<T>(ref T? instance, Action<T>? releaseStale = null) where T : Component
    {
        var current = instance;
        if (current is { IsLive: true } && current != this)
        {
            SceneObject.Destroy();
            return false;
        }
        if (current is not null && current != this)
        {
            releaseStale?.Invoke(current);
        }
        instance = (T)this;
        SceneObject.SurviveSceneLoads();
        return true;
    }

    /// <summary>Runs once when the object is first active; objects built in the same scene already exist.</summary>
    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    /// <summary>Runs once, before the first frame hook, and never on a component that is not enabled.</summary>
    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnFrame() { }

    /// <summary>
    /// Whether <see cref="OnFrame"/> is called while the component is enabled (it is unless switched off here):
    /// a component with nothing to do for a while switches it off, so the frames do not touch it. Switched on
    /// again, it is called from the next walk of the frame hooks on, after those that kept theirs.
    /// </summary>
    protected bool CallsOnFrame
    {
        get => !FrameHookOff;
        set
        {
            if (FrameHookOff != value)
            {
                return;
            }
            FrameHookOff = !value;
            if (_sceneObject is not null && EnabledHooked)
            {
                Runtime.Components.FrameHookSwitched(this);
            }
        }
    }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// A 2D collision of this object's collider began (not called for triggers). The collision is reused for the
    /// pair's next begin: it is valid only during the hook.
    /// </summary>
    protected internal virtual void OnCollisionBegin(Collision2D collision) { }

    /// <summary>This object's collider began to overlap a trigger, or this trigger began to be overlapped.</summary>
    protected internal virtual void OnTriggerBegin(Collider2D other) { }

    /// <summary>A renderer of this object came into the main camera's view.</summary>
    protected internal virtual void OnBecameVisible() { }

    /// <summary>Called on a fresh copy after its fields were copied from <paramref name="source"/>; deep-copy mutable members here.</summary>
    protected internal virtual void OnCopied(Component source) { }

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(TimedRoutine? routine)
    {
        if (routine is { } r && r.Owner == this)
        {
            r.Stop();
        }
    }

    public void StopAllRoutines()
    {
        // Newest first. Only the routines running at the call are stopped: one that a stopped routine's finally
        // block starts goes on, and a stop only ever ends states that are still linked, never recycled ones.
        var routine = FirstRoutine;
        while (routine is not null)
        {
            var next = routine.OwnerNext;
            routine.Stop();
            routine = next;
        }
    }

    /// <summary>Calls <paramref name="action"/> after the given game-time seconds, unless the component is disabled first.</summary>
    public TimedRoutine CallAfter(float gameSeconds, Action action) => StartRoutine(DelayedCall(gameSeconds, action));

    private static IEnumerator DelayedCall(float seconds, Action action)
    {
        yield return new WaitGameSeconds(seconds);
        action();
    }

    /// <summary>Destroys this component at the end of the frame; it is disabled at once.</summary>
    public void DestroyComponent() => Runtime.DestroyComponent(this);

    internal void Bind(SceneObject owner)
    {
        _sceneObject = owner;
    }

    /// <summary>Makes a field-by-field copy for a template copy, with the engine's own state reset.</summary>
    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy.FirstRoutine = null;
        copy.Created = false;
        copy.EnabledHooked = false;
        copy.Started = false;
        copy.FrameSlot = -1;
        copy.WorldSlot = -1;
        copy.RegistrySlot = -1;
        copy.IsDestroyed = false;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name}";
}
