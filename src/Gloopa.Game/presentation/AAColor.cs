using Gloopa.Engine.Rendering;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// A colour in the HSL model: hue as a fraction of the colour circle (0 and 1 are red), saturation and
/// lightness in 0 to 1, and alpha carried through unchanged. Converts implicitly to and from the engine's
/// RGBA colour.
/// </summary>
public struct AAColor
{
    public float h;
    public float s;
    public float l;
    public float a;

    public AAColor(float h, float s, float l, float a)
    {
        this.h = h;
        this.s = s;
        this.l = l;
        this.a = a;
    }

    public AAColor(Color color)
    {
        this = Utils.FromColor(color);
    }

    public static implicit operator AAColor(Color color) => Utils.FromColor(color);

    public static implicit operator Color(AAColor c) => Utils.ToColor(c);

    public override readonly string ToString() => $"HSLA({h}, {s}, {l}, {a})";
}
