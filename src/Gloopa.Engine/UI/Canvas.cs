using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>
/// Root of a UI tree. Widgets below it are laid out in canvas units on a reference surface of
/// <see cref="ReferenceWidth"/> by <see cref="ReferenceHeight"/>, mapped onto the screen in proportion (the
/// smaller of the two ratios, centred); canvases with a higher sorting order are drawn over and receive
/// touches before lower ones, and among equal orders the one created later is in front.
/// </summary>
public sealed class Canvas : Component
{
    internal long CreationOrder;

    private UiTree? _tree;

    internal UiTree Tree => _tree ??= new UiTree();

    public int SortingOrder { get; set; }

    public float ReferenceWidth { get; set; } = 540f;

    public float ReferenceHeight { get; set; } = 960f;

    protected internal override void OnCreated()
    {
        CreationOrder = Runtime.Ui.NextCreationOrder();
        // Made here, with the scene, not in a frame's first walk; a copied canvas starts with its original's
        // fields and gets a tree of its own.
        _tree = new UiTree();
    }

    protected internal override void OnEnabled() => Runtime.Ui.Add(this);

    protected internal override void OnDisabled() => Runtime.Ui.Remove(this);
}
