using Gloopa.Engine.Core;

namespace Gloopa.Engine.Scenes;

/// <summary>
/// A loaded scene: a name and its root objects in creation order. Each root keeps its place in the list, so
/// removing one is O(1): it leaves a hole, and the holes are closed when the list is next read or once they are
/// more than the roots left.
/// </summary>
public sealed class Scene
{
    private readonly SlotList<SceneObject, RootSlot> _roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => _roots.Compact();

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o)
    {
        if (_roots.Remove(o) && _roots.IsSparse)
        {
            _roots.Compact();
        }
    }

    public override string ToString() => Name;

    private readonly struct RootSlot : ISlotOf<SceneObject>
    {
        public static int Get(SceneObject item) => item.RootSlot;

        public static void Set(SceneObject item, int slot) => item.RootSlot = slot;
    }
}
