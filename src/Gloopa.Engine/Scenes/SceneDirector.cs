using Gloopa.Engine.Core;

namespace Gloopa.Engine.Scenes;

/// <summary>
/// Builds scenes by name from registered builders and swaps them at the end of a frame. Objects marked to
/// survive scene loads live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneDirector
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private Scene? _building;
    private SceneLoad? _pending;
    private readonly List<SceneObject> _built = new();

    internal SceneDirector(GameRuntime runtime)
    {
        _runtime = runtime;
        Survivors = new Scene("<survivors>");
        Active = new Scene("<empty>");
    }

    public Scene Active { get; private set; }

    internal Scene Survivors { get; }

    public string ActiveName => Active.Name;

    /// <summary>Number of scenes loaded so far, the first included.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and its objects woken, with the new scene.</summary>
    public event Action<Scene>? Loaded;

    internal Scene SceneForNewObjects => _building ?? Active;

    internal bool IsBuilding(SceneObject o) => _building is not null && o.Root.Scene == _building;

    internal void NoteCreated(SceneObject o)
    {
        if (_building is not null)
        {
            _built.Add(o);
        }
    }

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene now, replacing the open one. Meant for start-up; during a frame use <see cref="LoadAsync"/>.</summary>
    public void LoadNow(string name)
    {
        var load = new SceneLoad(name);
        CarryOut(load);
    }

    /// <summary>Replaces all open scenes by a new copy of <paramref name="name"/> at the end of this frame.</summary>
    public SceneLoad Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        }
        _pending = new SceneLoad(name);
        return _pending;
    }

    /// <summary>The same as <see cref="Load"/>: every load waits for the end of the frame.</summary>
    public SceneLoad LoadAsync(string name) => Load(name);

    /// <summary>Reloads the active scene by its name.</summary>
    public SceneLoad ReloadActive() => Load(ActiveName);

    /// <summary>Drops assets that nothing references. Assets here are plain managed objects, so this asks for a collection.</summary>
    public void UnloadUnusedAssets() => GC.Collect(0, GCCollectionMode.Optimized, blocking: false);

    internal void CompletePending()
    {
        if (_pending is null)
        {
            return;
        }
        var load = _pending;
        _pending = null;
        CarryOut(load);
    }

    private void CarryOut(SceneLoad load)
    {
        if (!_builders.TryGetValue(load.SceneName, out var builder))
        {
            throw new ArgumentException($"no scene named '{load.SceneName}'");
        }
        var old = Active;
        for (var i = old.Roots.Count - 1; i >= 0; i--)
        {
            _runtime.Destroy(old.Roots[i]);
        }
        _runtime.FinishDestroys();

        var scene = new Scene(load.SceneName);
        _building = scene;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"building scene '{load.SceneName}'");
        }
        finally
        {
            _building = null;
        }
        Active = scene;
        LoadCount++;
        // Two phases: every object of the scene exists before the first creation hook runs,
        // then objects wake in the order they were made.
        for (var i = 0; i < _built.Count; i++)
        {
            if (_built[i].ActiveInHierarchy)
            {
                _built[i].WakeTree();
            }
        }
        _built.Clear();
        load.IsDone = true;
        try
        {
            Loaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"a listener of the load of scene '{load.SceneName}'");
        }
    }
}
