using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Gloopa.Engine.UI;

/// <summary>A filled rectangle, optionally textured; <see cref="FillAmount"/> shows only its left part.</summary>
public sealed class UiImage : Component
{
    private float _fill = 1f;
    private UiButton? _button;
    private long _buttonVersion = -1;

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Fraction of the width drawn, from the left, in [0, 1].</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Rounded corners in canvas units, for panels and buttons.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Whether the image stops touches from reaching widgets behind it.</summary>
    public bool BlocksTouches { get; set; } = true;

    /// <summary>The button on the same object, if any; looked up again only after the object's components change.</summary>
    public UiButton? Button
    {
        get
        {
            var version = SceneObject.ComponentsVersion;
            if (version != _buttonVersion || _button is { IsDestroyed: true })
            {
                _button = GetComponent<UiButton>();
                _buttonVersion = version;
            }
            return _button;
        }
    }
}
