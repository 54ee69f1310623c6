using Gloopa.Engine.Core;

namespace Gloopa.Engine.Scenes;

/// <summary>
/// A loaded scene: a name and its root objects in creation order. Each root keeps its place in the list, so
/// removing one is O(1): it leaves a hole, and the holes are closed when the list is next read or once they are
/// as many as the roots left.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject?> _roots = new();
    private int _holes;

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            Compact();
            return _roots!;
        }
    }

    internal void AddRoot(SceneObject o)
    {
        o.RootSlot = _roots.Count;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        var slot = o.RootSlot;
        if (slot < 0 || slot >= _roots.Count || !ReferenceEquals(_roots[slot], o))
        {
            return;
        }
        _roots[slot] = null;
        o.RootSlot = -1;
        _holes++;
        if (_holes * 2 > _roots.Count)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _roots.Count; r++)
        {
            var o = _roots[r];
            if (o is null)
            {
                continue;
            }
            o.RootSlot = w;
            _roots[w++] = o;
        }
        _roots.RemoveRange(w, _roots.Count - w);
        _holes = 0;
    }

    public override string ToString() => Name;
}
