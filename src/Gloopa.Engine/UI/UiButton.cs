using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Gloopa.Engine.UI;

/// <summary>A widget that calls its click listeners when a touch begins and ends on it.</summary>
public sealed class UiButton : Component
{
    public ClickEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Tint the host applies to the button's image while it is pressed.</summary>
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as a touch would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnCopied(Component source) => OnClick = ((UiButton)source).OnClick.CopyListeners();
}
