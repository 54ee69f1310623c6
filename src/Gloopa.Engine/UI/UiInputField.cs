using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>
/// A one-line text entry; it takes typed text while focused (a touch on it focuses it, a touch elsewhere or
/// Enter ends the focus). <see cref="CharacterLimit"/> above 0 caps the length in UTF-16 code units.
/// </summary>
public sealed class UiInputField : Component
{
    private string _text = string.Empty;
    private int _limit;
    internal bool Focused;

    public string Text
    {
        get => _text;
        set => _text = Cap(value ?? string.Empty, _limit);
    }

    /// <summary>Largest number of characters, 0 for no limit; lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            _text = Cap(_text, _limit);
        }
    }

    /// <summary>Shown by the host while the text is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Whether typed text goes here; only one field is focused at a time.</summary>
    public bool IsFocused
    {
        get => Focused;
        set
        {
            if (value)
            {
                Runtime.Ui.Focus(this);
            }
            else
            {
                Runtime.Ui.Unfocus(this);
            }
        }
    }

    /// <summary>Called with the text when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    internal void RaiseSubmitted() => Submitted?.Invoke(_text);

    /// <summary>Cuts to the limit without leaving half of a surrogate pair at the end.</summary>
    internal static string Cap(string text, int limit)
    {
        if (limit <= 0 || text.Length <= limit)
        {
            return text;
        }
        var length = limit;
        if (char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }
        return text.Substring(0, length);
    }

    protected internal override void OnDisabled() => Runtime.Ui.Unfocus(this);

    protected internal override void OnCopied(Component source)
    {
        Submitted = null;
        Focused = false;
    }
}
