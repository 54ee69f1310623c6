using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>
/// A canvas's objects in walk order with the components the walk asks for, read again only after the structure
/// under the canvas's object changed: which objects below it are on, their children and their components
/// cannot change without its <see cref="Transform.SubtreeChanges"/> moving. Switches that move nothing there
/// (a component's <see cref="Component.Enabled"/>, so whether a nested canvas is on) and all layout values are
/// read by each walk.
/// </summary>
internal sealed class UiTree
{
    // Room for the game's canvases from the start: the first walk of a canvas made by a scene load often comes
    // in a later frame (a touch's hit test), and a frame must not allocate.
    private const int Room = 64;

    private readonly List<Component> _widgets = new(Room);
    private Node[] _nodes = new Node[Room];
    private int _count;
    private long _version = -1;

    /// <summary>One object of the tree and what the walk needs of it.</summary>
    internal struct Node
    {
        public SceneObject Object;
        /// <summary>Index just past this object's subtree.</summary>
        public int End;
        /// <summary>The object's first canvas; while it is on, the object and its subtree belong to that canvas.</summary>
        public Canvas? Canvas;
        public UiRect? Rect;
        public UiButton? Button;
        public UiInputField? Field;
        public UiImage? Image;
        /// <summary>Where the object's drawable widgets, in component order, begin in <see cref="Widgets"/>.</summary>
        public int FirstWidget;
        public int WidgetCount;
    }

    public Node[] Nodes => _nodes;

    public List<Component> Widgets => _widgets;

    /// <summary>Brings the tree under <paramref name="root"/> up to date with the scene's structure.</summary>
    public void Refresh(SceneObject root)
    {
        var version = root.Transform.SubtreeChanges;
        if (version == _version && _count > 0 && ReferenceEquals(_nodes[0].Object, root))
        {
            return;
        }
        _count = 0;
        _widgets.Clear();
        Add(root);
        _version = version;
    }

    private void Add(SceneObject obj)
    {
        var index = _count++;
        if (index == _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }
        var first = _widgets.Count;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiImage or UiText or UiInputField or UiButton)
            {
                _widgets.Add(components[i]);
            }
        }
        _nodes[index] = new Node
        {
            Object = obj,
            Canvas = obj.GetComponent<Canvas>(),
            Rect = obj.GetComponent<UiRect>(),
            Button = obj.GetComponent<UiButton>(),
            Field = obj.GetComponent<UiInputField>(),
            Image = obj.GetComponent<UiImage>(),
            FirstWidget = first,
            WidgetCount = _widgets.Count - first,
        };
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Add(child);
            }
        }
        _nodes[index].End = _count;
    }
}
