using Gloopa.Engine.Core;

namespace Gloopa.Engine.UI;

/// <summary>A one-line text entry; it takes typed text while focused (a touch on it focuses it).</summary>
public sealed class UiInputField : Component
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public int CharacterLimit { get; set; }

    public string Placeholder { get; set; } = string.Empty;

    public bool IsFocused { get; set; }

    /// <summary>Called with the text when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    internal void RaiseSubmitted() => Submitted?.Invoke(_text);

    protected internal override void OnCopied(Component source) => Submitted = null;
}
