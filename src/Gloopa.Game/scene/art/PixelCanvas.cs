using Gloopa.Engine.Rendering;

namespace Gloopa.Game.Scene.Art;

/// <summary>
/// A picture being painted: straight (not premultiplied) RGBA in floats, painted over with antialiased shapes.
/// Transparent pixels take the colour of the first paint that touches them, so a texture filtered at its
/// edges fades into its own colour instead of into black.
/// </summary>
internal sealed class PixelCanvas
{
    private readonly float[] _rgba;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints one pixel with a colour at a coverage in [0, 1], over what is there.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        var a = c.A * coverage;
        if (a <= 0f)
        {
            return;
        }
        var i = (y * Width + x) * 4;
        var da = _rgba[i + 3];
        var outA = a + da * (1f - a);
        if (da <= 0f)
        {
            _rgba[i] = c.R;
            _rgba[i + 1] = c.G;
            _rgba[i + 2] = c.B;
        }
        else
        {
            var k = a / outA;
            _rgba[i] += (c.R - _rgba[i]) * k;
            _rgba[i + 1] += (c.G - _rgba[i + 1]) * k;
            _rgba[i + 2] += (c.B - _rgba[i + 2]) * k;
        }
        _rgba[i + 3] = outA;
    }

    /// <summary>
    /// Paints every pixel where <paramref name="distance"/> (in pixels, negative inside) is below zero, with a
    /// one-pixel soft edge; <paramref name="shade"/> gives the colour at each pixel centre (x, y in pixels).
    /// </summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Color> shade, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        x1 = x1 < 0 ? Width : Math.Min(x1, Width);
        y1 = y1 < 0 ? Height : Math.Min(y1, Height);
        for (var y = Math.Max(0, y0); y < y1; y++)
        {
            for (var x = Math.Max(0, x0); x < x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var d = distance(px, py);
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, shade(px, py), coverage);
                }
            }
        }
    }

    public void Fill(Func<float, float, float> distance, Color colour, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1) =>
        Fill(distance, (_, _) => colour, x0, y0, x1, y1);

    /// <summary>Gives the pixels nothing painted the picture's average colour, so filtering at the edges stays clean.</summary>
    private void BleedEdges()
    {
        float r = 0, g = 0, b = 0, w = 0;
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            var a = _rgba[i + 3];
            r += _rgba[i] * a;
            g += _rgba[i + 1] * a;
            b += _rgba[i + 2] * a;
            w += a;
        }
        if (w <= 0f)
        {
            return;
        }
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            if (_rgba[i + 3] <= 0f)
            {
                _rgba[i] = r / w;
                _rgba[i + 1] = g / w;
                _rgba[i + 2] = b / w;
            }
        }
    }

    public Texture ToTexture(string name, bool repeat = false)
    {
        BleedEdges();
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(Math.Clamp(_rgba[i], 0f, 1f) * 255f + 0.5f);
        }
        return new Texture(name, Width, Height, pixels) { Repeat = repeat };
    }
}
