using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>
/// The keyboard's way through panels: finds the front panel, keeps a focus on one of its buttons, moves it,
/// presses it, and cancels the panel. Buttons are ordered as they read, top to bottom and then left to right.
/// </summary>
public sealed class UiKeyboard
{
    private readonly GameRuntime _runtime;
    private readonly List<UiPanel> _panels = new();
    private readonly List<UiButton> _buttons = new();
    private readonly Comparison<UiButton> _readingOrder;
    private UiButton? _chosen;
    private UiButton? _focus;
    private UiPanel? _focusPanel;
    private UiInputField? _typingLeft;

    internal UiKeyboard(GameRuntime runtime)
    {
        _runtime = runtime;
        // Made once: the focus may look for a stand-in in any frame, and a frame allocates nothing.
        _readingOrder = (a, b) =>
        {
            var ra = _runtime.Ui.GetScreenRect(a);
            var rb = _runtime.Ui.GetScreenRect(b);
            var rows = (ra.Y + ra.Height / 2).CompareTo(rb.Y + rb.Height / 2);
            return Math.Abs(ra.Y - rb.Y) > 2 ? rows : ra.X.CompareTo(rb.X);
        };
    }

    /// <summary>The shown panels, in the order they were shown.</summary>
    public IReadOnlyList<UiPanel> Panels => _panels;

    /// <summary>The panel in front: on the canvas with the highest sorting order, the last shown among equals; null when none is shown.</summary>
    public UiPanel? FrontPanel
    {
        get
        {
            UiPanel? front = null;
            var frontOrder = int.MinValue;
            for (var i = 0; i < _panels.Count; i++)
            {
                var panel = _panels[i];
                if (!panel.IsActiveAndEnabled)
                {
                    continue;
                }
                var order = CanvasOrder(panel.SceneObject);
                if (front is null || order > frontOrder || (order == frontOrder && panel.ShownOrder > front.ShownOrder))
                {
                    front = panel;
                    frontOrder = order;
                }
            }
            return front;
        }
    }

    /// <summary>
    /// The focused button of the front panel (its default one until an arrow moved it); null without a panel.
    /// While that button cannot be pressed (RETRY while it checks), another stands in, and the focus goes back
    /// to it once it can.
    /// </summary>
    public UiButton? Focus
    {
        get
        {
            var panel = FrontPanel;
            if (panel is null)
            {
                return null;
            }
            if (!ReferenceEquals(panel, _focusPanel))
            {
                _focusPanel = panel;
                _chosen = panel.DefaultButton ?? First(panel);
                _focus = null;
            }
            if (Usable(_chosen, panel))
            {
                _focus = _chosen;
            }
            else if (!Usable(_focus, panel))
            {
                _focus = First(panel);
            }
            return _focus;
        }
    }

    /// <summary>
    /// The name field an arrow or a touch beside it took the typing from, while it is still on the front panel
    /// and no field types: the next letter or Backspace goes back into it (Enter still presses the button in
    /// focus). Null otherwise.
    /// </summary>
    public UiInputField? FieldTakingTypingBack
    {
        get
        {
            if (_typingLeft is { IsActiveAndEnabled: false })
            {
                _typingLeft = null;
            }
            if (_typingLeft is null || _runtime.Ui.FocusedField is not null || FrontPanel is not { } front || !IsUnder(_typingLeft, front))
            {
                // A panel over the field's one (the pause) holds the way back until it closes.
                return null;
            }
            return _typingLeft;
        }
    }

    /// <summary>
    /// Moves the focus by <paramref name="steps"/> buttons (negative: back), wrapping round; false without a
    /// panel. A name field that took the typing gives it up, so Enter then presses the button in focus; typing
    /// on brings it back (see <see cref="FieldTakingTypingBack"/>).
    /// </summary>
    public bool MoveFocus(int steps)
    {
        var current = Focus;
        var panel = _focusPanel;
        if (panel is null || FrontPanel is null)
        {
            return false;
        }
        if (_runtime.Ui.FocusedField is { } field)
        {
            field.IsFocused = false;
            TypingLeft(field);
        }
        Collect(panel);
        if (_buttons.Count == 0)
        {
            return true;
        }
        var at = current is null ? -1 : _buttons.IndexOf(current);
        var next = ((at < 0 ? 0 : at + steps) % _buttons.Count + _buttons.Count) % _buttons.Count;
        _focus = _buttons[next];
        _chosen = _focus;
        _buttons.Clear();
        return true;
    }

    /// <summary>Presses the focused button unless its panel has only just appeared; false without a panel.</summary>
    public bool PressFocus()
    {
        var button = Focus;
        if (button is null || _focusPanel is null)
        {
            return false;
        }
        if (!_focusPanel.IsGuarded)
        {
            Press(button);
        }
        return true;
    }

    /// <summary>
    /// Presses the front panel's cancel button; false when no panel is shown, it cannot be cancelled, or it
    /// has only just appeared (an Escape pressed twice, or meant to pause the game, is not its answer).
    /// </summary>
    public bool Cancel()
    {
        var panel = FrontPanel;
        if (panel is null || panel.IsGuarded || panel.CancelButton is not { IsActiveAndEnabled: true, Interactable: true } cancel)
        {
            return false;
        }
        Press(cancel);
        return true;
    }

    /// <summary>Whether typing reaches <paramref name="field"/>: no panel is shown, or it is on the front one.</summary>
    internal bool TakesTyping(UiInputField field) => FrontPanel is not { } front || IsUnder(field, front);

    /// <summary>The typing left <paramref name="field"/> without the player leaving its panel: it may come back (<see cref="FieldTakingTypingBack"/>).</summary>
    internal void TypingLeft(UiInputField field) => _typingLeft = field;

    /// <summary>Guards every shown panel again (see <see cref="UiPanel.GuardAgain"/>).</summary>
    public void GuardShownPanels()
    {
        for (var i = 0; i < _panels.Count; i++)
        {
            _panels[i].GuardAgain();
        }
    }

    /// <summary>The panel <paramref name="button"/> belongs to, when it is shown; null for a button outside every panel.</summary>
    public UiPanel? PanelOf(UiButton button)
    {
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiPanel>() is { IsActiveAndEnabled: true } panel)
            {
                return panel;
            }
        }
        return null;
    }

    internal void Add(UiPanel panel)
    {
        if (!_panels.Contains(panel))
        {
            _panels.Add(panel);
        }
    }

    internal void Remove(UiPanel panel)
    {
        _panels.Remove(panel);
        if (ReferenceEquals(_focusPanel, panel))
        {
            _focusPanel = null;
            _focus = null;
            _chosen = null;
        }
    }

    private void Press(UiButton button)
    {
        try
        {
            button.Click();
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, "key press of '" + button.SceneObject.Name + "'");
        }
    }

    private UiButton? First(UiPanel panel)
    {
        Collect(panel);
        var first = _buttons.Count > 0 ? _buttons[0] : null;
        _buttons.Clear();
        return first;
    }

    /// <summary>Fills the button list with the panel's usable buttons in reading order.</summary>
    private void Collect(UiPanel panel)
    {
        _buttons.Clear();
        AddButtons(panel.SceneObject);
        _buttons.Sort(_readingOrder);
    }

    private void AddButtons(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        if (obj.GetComponent<UiButton>() is { IsActiveAndEnabled: true, Interactable: true } b)
        {
            _buttons.Add(b);
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            AddButtons(obj.Transform.GetChild(i).SceneObject);
        }
    }

    private static bool Usable(UiButton? button, UiPanel panel) =>
        button is { IsActiveAndEnabled: true, Interactable: true } && IsUnder(button, panel);

    private static bool IsUnder(Component c, UiPanel panel)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, panel.SceneObject))
            {
                return true;
            }
        }
        return false;
    }

    private static int CanvasOrder(SceneObject obj)
    {
        var order = 0;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                order = canvas.SortingOrder;
            }
        }
        return order;
    }
}
