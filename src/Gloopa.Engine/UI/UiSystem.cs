using System.Numerics;
using System.Text;
using Gloopa.Engine.Core;
using Gloopa.Engine.Input;

namespace Gloopa.Engine.UI;

/// <summary>
/// Lays out the canvases on the screen, lists the widgets for the host to draw, and routes touches: a touch
/// that begins goes to the front-most widget under it that takes touches (a button, an input field, or an
/// image that blocks touches); a button clicks when that touch ends over it again.
/// </summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<int> _sortedOrders = new();
    private int _canvasChanges;
    private int _sortedAt = -1;
    private readonly List<(int Finger, UiButton Button)> _presses = new();
    private readonly StringBuilder _edit = new();
    private long _nextCreationOrder;
    private UiInputField? _focused;

    internal UiSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        Keyboard = new UiKeyboard(runtime);
    }

    /// <summary>The keyboard's focus over the shown panels.</summary>
    public UiKeyboard Keyboard { get; }

    internal void AddPanel(UiPanel panel) => Keyboard.Add(panel);

    internal void RemovePanel(UiPanel panel) => Keyboard.Remove(panel);

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>True when this frame's first touch began over a widget that takes touches.</summary>
    public bool FirstTouchOverUi { get; private set; }

    /// <summary>The focused input field, or null.</summary>
    public UiInputField? FocusedField => _focused;

    /// <summary>
    /// The focused field when typing reaches it: no panel is shown, or the field is on the front one. A panel
    /// shown over the field's (the offline cover) holds the typing back: the field is out of sight.
    /// </summary>
    public UiInputField? TypingField => _focused is { } focused && Keyboard.TakesTyping(focused) ? focused : null;

    /// <summary>Pixels per canvas unit of <paramref name="canvas"/> on the current screen.</summary>
    public float GetCanvasScale(Canvas canvas) => CanvasMapping.For(canvas, _runtime.Screen).Scale;

    /// <summary>Where the reference surface of <paramref name="canvas"/> lies on the screen.</summary>
    public ScreenRect GetCanvasScreenRect(Canvas canvas)
    {
        var m = CanvasMapping.For(canvas, _runtime.Screen);
        return m.ToScreen(new UiBox(0, 0, m.ReferenceWidth, m.ReferenceHeight));
    }

    /// <summary>The screen rectangle of the widget's scene object; false when it is under no enabled canvas.</summary>
    public bool TryGetScreenRect(Component widget, out ScreenRect rect)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (UiLayout.TryResolve(widget.SceneObject, _runtime.Screen, out _, out var mapping, out var box))
        {
            rect = mapping.ToScreen(box);
            return true;
        }
        rect = default;
        return false;
    }

    /// <summary>The screen rectangle of the widget's scene object; empty when it is under no enabled canvas.</summary>
    public ScreenRect GetScreenRect(Component widget) => TryGetScreenRect(widget, out var rect) ? rect : default;

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with the active, enabled widgets to draw, back to front:
    /// canvases by sorting order (then creation order), within a canvas depth first in child order, so later
    /// children are drawn over earlier ones; several widgets on one object come in component order.
    /// </summary>
    public void CollectDrawables(List<UiDrawItem> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        SortCanvases();
        var collector = new DrawCollector(results);
        for (var i = 0; i < _sorted.Count; i++)
        {
            var mapping = CanvasMapping.For(_sorted[i], _runtime.Screen);
            UiLayout.Walk(_sorted[i], mapping, ref collector);
        }
    }

    /// <summary>
    /// The front-most widget under the pixel that takes touches: a <see cref="UiButton"/> or
    /// <see cref="UiInputField"/> (also when the touch lands on an image inside it), or a blocking
    /// <see cref="UiImage"/>; null when the touch would reach the game.
    /// </summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        SortCanvases();
        var tester = default(HitTester);
        for (var i = 0; i < _sorted.Count; i++)
        {
            var mapping = CanvasMapping.For(_sorted[i], _runtime.Screen);
            tester.CanvasPoint = mapping.ToCanvas(screenPoint);
            UiLayout.Walk(_sorted[i], mapping, ref tester);
        }
        return tester.Result;
    }

    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    internal long NextCreationOrder() => ++_nextCreationOrder;

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
            _canvasChanges++;
        }
    }

    internal void Remove(Canvas c)
    {
        if (_canvases.Remove(c))
        {
            _canvasChanges++;
        }
    }

    internal void Focus(UiInputField field)
    {
        if (ReferenceEquals(_focused, field))
        {
            return;
        }
        if (_focused is not null)
        {
            _focused.Focused = false;
        }
        _focused = field;
        field.Focused = true;
    }

    internal void Unfocus(UiInputField field)
    {
        field.Focused = false;
        if (ReferenceEquals(_focused, field))
        {
            _focused = null;
        }
    }

    /// <summary>Runs right after the frame's touches are known: presses, clicks, focus and typing.</summary>
    internal void HandleTouches()
    {
        FirstTouchOverUi = false;
        var input = _runtime.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    var target = HitTest(touch.Position);
                    if (i == 0)
                    {
                        FirstTouchOverUi = target is not null;
                    }
                    Begin(touch.FingerId, target);
                    break;
                case TouchPhase.Ended:
                    End(touch.FingerId, touch.Position);
                    break;
                default:
                    Hold(touch.FingerId, touch.Position);
                    break;
            }
        }
        ForgetUnusablePresses();
        Type(input);
    }

    private void Begin(int finger, Component? target)
    {
        if (target is UiInputField field)
        {
            Focus(field);
        }
        else if (_focused is not null)
        {
            // A click beside the field (on its panel, or a button that keeps the panel) ends the typing for now;
            // typing on brings it back, as after an arrow.
            Keyboard.TypingLeft(_focused);
            Unfocus(_focused);
        }
        // A panel that has only just appeared takes no press: the touch was meant for what was there before.
        if (target is UiButton { Interactable: true } button && Keyboard.PanelOf(button) is not { IsGuarded: true })
        {
            button.IsPressed = true;
            _presses.Add((finger, button));
        }
    }

    private void Hold(int finger, Vector2 position)
    {
        for (var i = 0; i < _presses.Count; i++)
        {
            if (_presses[i].Finger == finger)
            {
                var button = _presses[i].Button;
                button.IsPressed = ReferenceEquals(HitTest(position), button);
            }
        }
    }

    private void End(int finger, Vector2 position)
    {
        for (var i = _presses.Count - 1; i >= 0; i--)
        {
            if (_presses[i].Finger != finger)
            {
                continue;
            }
            var button = _presses[i].Button;
            _presses.RemoveAt(i);
            button.IsPressed = false;
            if (ReferenceEquals(HitTest(position), button))
            {
                Click(button);
            }
        }
    }

    private void Click(UiButton button)
    {
        try
        {
            button.Click();
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, "click of '" + button.SceneObject.Name + "'");
        }
    }

    private void ForgetUnusablePresses()
    {
        for (var i = _presses.Count - 1; i >= 0; i--)
        {
            var button = _presses[i].Button;
            if (!button.IsActiveAndEnabled || !button.Interactable)
            {
                button.IsPressed = false;
                _presses.RemoveAt(i);
            }
        }
    }

    /// <summary>Applies this frame's typing to the focused field: characters up to the limit, Backspace, Enter.</summary>
    private void Type(TouchInput input)
    {
        var typed = input.TypedStream;
        if (typed.Length == 0)
        {
            return;
        }
        var field = TypingField;
        if (field is null && EditsText(typed) && Keyboard.FieldTakingTypingBack is { } back)
        {
            Focus(back);
            field = back;
        }
        if (field is null)
        {
            // Typed for a field out of sight, or for none: not kept for later.
            return;
        }
        if (!field.IsActiveAndEnabled)
        {
            Unfocus(field);
            return;
        }
        _edit.Clear();
        _edit.Append(field.Text);
        var submit = false;
        for (var i = 0; i < typed.Length && !submit; i++)
        {
            var c = typed[i];
            if (c == TouchInput.BackspaceMark)
            {
                RemoveLast(_edit);
            }
            else if (c == TouchInput.EnterMark)
            {
                submit = true;
            }
            else if (field.CharacterLimit <= 0 || _edit.Length < field.CharacterLimit)
            {
                // A pair that does not fit whole is left out whole.
                if (char.IsHighSurrogate(c) && field.CharacterLimit > 0 && _edit.Length + 1 >= field.CharacterLimit)
                {
                    i++;
                    continue;
                }
                _edit.Append(c);
            }
        }
        if (_edit.Length != field.Text.Length || !EqualsText(_edit, field.Text))
        {
            field.Text = _edit.ToString();
        }
        if (submit)
        {
            Unfocus(field);
            try
            {
                field.RaiseSubmitted();
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, "submit of '" + field.SceneObject.Name + "'");
            }
        }
    }

    /// <summary>Whether the typing holds a character or a Backspace (an Enter alone edits nothing).</summary>
    private static bool EditsText(StringBuilder typed)
    {
        for (var i = 0; i < typed.Length; i++)
        {
            if (typed[i] != TouchInput.EnterMark)
            {
                return true;
            }
        }
        return false;
    }

    private static void RemoveLast(StringBuilder text)
    {
        if (text.Length == 0)
        {
            return;
        }
        var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        text.Length -= cut;
    }

    private static bool EqualsText(StringBuilder a, string b)
    {
        for (var i = 0; i < b.Length; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Sorts again only when a canvas came or went or a sorting order changed since the last sort.</summary>
    private void SortCanvases()
    {
        if (_sortedAt == _canvasChanges && SortingOrdersKept())
        {
            return;
        }
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            // Insertion keeps the list ordered by sorting order, then creation order, without allocating.
            var c = _canvases[i];
            var at = _sorted.Count;
            while (at > 0 && Before(c, _sorted[at - 1]))
            {
                at--;
            }
            _sorted.Insert(at, c);
        }
        _sortedOrders.Clear();
        for (var i = 0; i < _sorted.Count; i++)
        {
            _sortedOrders.Add(_sorted[i].SortingOrder);
        }
        _sortedAt = _canvasChanges;
    }

    private bool SortingOrdersKept()
    {
        for (var i = 0; i < _sorted.Count; i++)
        {
            if (_sorted[i].SortingOrder != _sortedOrders[i])
            {
                return false;
            }
        }
        return true;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.CreationOrder < b.CreationOrder);

    private struct DrawCollector : IUiVisitor
    {
        private readonly List<UiDrawItem> _results;

        public DrawCollector(List<UiDrawItem> results)
        {
            _results = results;
        }

        public void Visit(UiTree tree, in UiTree.Node node, Canvas canvas, in CanvasMapping mapping, UiBox box, float unitScale, Component? handler)
        {
            if (!(box.Width > 0 && box.Height > 0))
            {
                return;
            }
            var widgets = tree.Widgets;
            var end = node.FirstWidget + node.WidgetCount;
            for (var i = node.FirstWidget; i < end; i++)
            {
                var c = widgets[i];
                if (c.IsActiveAndEnabled)
                {
                    _results.Add(new UiDrawItem(c, canvas, mapping.ToScreen(box), mapping.Scale * unitScale));
                }
            }
        }
    }

    private struct HitTester : IUiVisitor
    {
        public Vector2 CanvasPoint { get; set; }

        public Component? Result { get; private set; }

        public void Visit(UiTree tree, in UiTree.Node node, Canvas canvas, in CanvasMapping mapping, UiBox box, float unitScale, Component? handler)
        {
            if (!box.Contains(CanvasPoint))
            {
                return;
            }
            // Later visits are in front, so the last hit wins.
            var own = node.Button is { IsActiveAndEnabled: true } b ? b
                : node.Field is { IsActiveAndEnabled: true } f ? (Component)f : null;
            if (own is not null)
            {
                Result = own;
                return;
            }
            if (node.Image is { IsActiveAndEnabled: true, BlocksTouches: true } image)
            {
                Result = handler ?? image;
            }
        }
    }
}
