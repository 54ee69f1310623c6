using System.Numerics;
using Gloopa.Engine.Scenes;

namespace Gloopa.Engine.Core;

/// <summary>
/// A named object of a scene: an active flag, a transform, and the components that give it behaviour.
/// A template is a scene object kept outside every scene; its components get no hooks until it is copied.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the scene being built, else in the active scene.</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(name, GameRuntime.Current, isTemplate: false)
    {
        Scene = Runtime.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        Runtime.Scenes.NoteCreated(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorld: false);
        }
    }

    private SceneObject(string name, GameRuntime runtime, bool isTemplate)
    {
        Name = name;
        Runtime = runtime;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    /// <summary>Creates a template: a stored object copied into the scene on demand.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, GameRuntime.Current, isTemplate: true);

    public string Name { get; set; }

    public GameRuntime Runtime { get; }

    public Transform Transform { get; }

    public bool IsTemplate { get; private set; }

    /// <summary>The scene that holds the object's root, or null for a template.</summary>
    public Scene? Scene
    {
        get => Root._rootScene;
        internal set => _rootScene = value;
    }

    private Scene? _rootScene;

    /// <summary>Place in the root list of the scene that holds the object as a root, or -1.</summary>
    internal int RootSlot = -1;

    /// <summary>Keeps the scene's root list right when the object gains or loses a parent.</summary>
    internal void OnParentChanging(Transform? newParent)
    {
        var wasRoot = Transform.Parent is null;
        if (wasRoot && newParent is not null)
        {
            _rootScene?.RemoveRoot(this);
            _rootScene = null;
        }
        else if (!wasRoot && newParent is null)
        {
            _rootScene = Scene;
            _rootScene?.AddRoot(this);
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="SurviveSceneLoads"/> moved the object out of the loaded scene.</summary>
    public bool SurvivesSceneLoads => Scene is not null && Scene == Runtime.Scenes.Survivors;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active; templates are never active in a hierarchy.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }
            // One walk up: an inactive object on the way, or a template at the top, switches this one off.
            var t = Transform;
            while (true)
            {
                var obj = t.SceneObject;
                if (!obj._activeSelf)
                {
                    return false;
                }
                if (t.Parent is null)
                {
                    return !obj.IsTemplate;
                }
                t = t.Parent;
            }
        }
    }

    internal SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t.SceneObject;
        }
    }

    internal IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        var was = ActiveInHierarchy;
        _activeSelf = value;
        SceneStructure.Changed(Transform);
        OnHierarchyChanged(was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component made by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed");
        }
        c.Bind(this);
        _components.Add(c);
        ComponentsChanged();
        Runtime.Components.OnAttached(c);
        if (ActiveInHierarchy && !Runtime.Scenes.IsBuilding(this))
        {
            Runtime.Components.Wake(c);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Keeps the object (and its children) alive across scene loads. Only roots can survive.</summary>
    public void SurviveSceneLoads()
    {
        if (IsTemplate)
        {
            throw new InvalidOperationException("a template is in no scene");
        }
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }
        Scene?.RemoveRoot(this);
        Scene = Runtime.Scenes.Survivors;
        Scene.AddRoot(this);
    }

    /// <summary>Copies this object (a template or a live object) into the scene, with all its children and components.</summary>
    public SceneObject Copy(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(this, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    public SceneObject Copy(Transform? parent = null) => TemplateCopier.Copy(this, parent);

    internal static SceneObject CreateDetachedCopyShell(SceneObject source) =>
        new(source.Name, source.Runtime, isTemplate: false);

    /// <summary>Sets the own flag of an object that is not yet woken (a copy under construction).</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        SceneStructure.Changed(Transform);
    }

    /// <summary>Destroys the object at the end of the frame; it is switched off at once.</summary>
    public void Destroy() => Runtime.Destroy(this);

    /// <summary>Disables every component of the tree, whatever its flags, and marks the tree destroyed.</summary>
    internal void DisableAndMarkDestroyed(List<Component> destroyed)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            Runtime.Components.Sleep(_components[i]);
            _components[i].IsDestroyed = true;
            destroyed.Add(_components[i]);
        }
        IsDestroyed = true;
        SceneStructure.Changed(Transform);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.DisableAndMarkDestroyed(destroyed);
        }
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy || Runtime.Scenes.IsBuilding(this))
        {
            return;
        }
        if (now)
        {
            WakeTree();
        }
        else
        {
            SleepTree();
        }
    }

    internal void WakeTree()
    {
        if (!_activeSelf)
        {
            return;
        }
        for (var i = 0; i < _components.Count; i++)
        {
            Runtime.Components.Wake(_components[i]);
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.WakeTree();
        }
    }

    /// <summary>Disables the components of this object and of the children that were active through it.</summary>
    internal void SleepTree()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            Runtime.Components.Sleep(_components[i]);
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child._activeSelf)
            {
                child.SleepTree();
            }
        }
    }

    internal void AddCopiedComponent(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        ComponentsChanged();
        Runtime.Components.OnAttached(c);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        ComponentsChanged();
    }

    /// <summary>
    /// Changes whenever a component joins or leaves this object; unique across all objects, so a value kept
    /// from one object (a copied component's cache) never matches another's.
    /// </summary>
    internal long ComponentsVersion { get; private set; }

    private static long _lastComponentsVersion;

    private void ComponentsChanged()
    {
        ComponentsVersion = ++_lastComponentsVersion;
        SceneStructure.Changed(Transform);
    }

    public override string ToString() => Name;
}
