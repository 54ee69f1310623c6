using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>
/// Marks a panel: a group of controls that appears over the game and asks for an answer. While it is shown
/// the keyboard drives it (arrows move a visible focus over its buttons, Enter presses the focused one,
/// Escape presses <see cref="CancelButton"/>), and for <see cref="GuardSeconds"/> after it appeared no touch
/// or key presses any of its buttons, so a tap meant for the game never answers it by accident.
/// </summary>
public sealed class UiPanel : Component
{
    /// <summary>How long a newly shown panel takes no presses.</summary>
    public const float GuardSeconds = 0.5f;

    private double _guardedFrom = double.NegativeInfinity;

    /// <summary>Pressed by Escape: the control that declines or closes; null when the panel cannot be closed.</summary>
    public UiButton? CancelButton { get; set; }

    /// <summary>The button that has the focus when the panel appears; null for the first one.</summary>
    public UiButton? DefaultButton { get; set; }

    /// <summary>Real time (the engine's clock, pauses left in) when the panel was last shown.</summary>
    public double ShownAt { get; private set; } = double.NegativeInfinity;

    internal long ShownOrder { get; private set; }

    /// <summary>Whether the panel appeared (or came back into sight) too recently to be pressed.</summary>
    public bool IsGuarded => Runtime.Clock.NowSeconds - _guardedFrom < GuardSeconds;

    protected internal override void OnEnabled()
    {
        ShownAt = Runtime.Clock.NowSeconds;
        _guardedFrom = ShownAt;
        ShownOrder = Runtime.Ui.NextCreationOrder();
        Runtime.Ui.AddPanel(this);
        Runtime.Log.Info("ui: panel " + SceneObject.Name + " shown");
    }

    /// <summary>
    /// Takes no press for <see cref="GuardSeconds"/> from now, as if just shown: the window came back into
    /// sight, and the click that brought it back was meant for the window, not for a control.
    /// </summary>
    public void GuardAgain() => _guardedFrom = Runtime.Clock.NowSeconds;

    protected internal override void OnDisabled() => Runtime.Ui.RemovePanel(this);
}
