using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>
/// Root of a UI tree. Widgets below it are laid out in canvas units on a reference surface of
/// <see cref="ReferenceWidth"/> by <see cref="ReferenceHeight"/>, scaled to the screen; canvases with a higher
/// sorting order are drawn over and receive touches before lower ones.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    public float ReferenceWidth { get; set; } = 540f;

    public float ReferenceHeight { get; set; } = 960f;

    protected internal override void OnEnabled() => Runtime.Ui.Add(this);

    protected internal override void OnDisabled() => Runtime.Ui.Remove(this);
}
