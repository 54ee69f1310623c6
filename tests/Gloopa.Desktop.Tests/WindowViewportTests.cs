/*
 * Checks where Viewport.Fit puts the 9:16 game area in a window and how ToGame turns window pixels
 * into game coordinates.
 */
using System.Numerics;
using Gloopa.Desktop.Window;

namespace Gloopa.Desktop.Tests;

public class WindowViewportTests
{
    /// <summary>
    /// At 1000x1000 the width 562.5 is cut to 562, leaving a margin of (1000 - 562) / 2 = 219;
    /// neither side drops below 1.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1280, 960, 370, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1000, 1000, 219, 0, 562, 1000)]
    [InlineData(541, 960, 0, 0, 540, 960)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, -5, 0, 0, 1, 1)]
    public void TheGameKeepsItsProportionsCentredInTheWindow(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Viewport(x, y, vw, vh), Viewport.Fit(w, h));
    }

    [Theory]
    [InlineData(370, 0, 0, 0)]
    [InlineData(640, 480, 270, 480)]
    [InlineData(100, 500, 0, 500)]
    [InlineData(2000, 2000, 539, 959)]
    public void WindowPixelsMapIntoTheGameAreaAndStayInside(float wx, float wy, float gx, float gy)
    {
        // Here the area starts at x 370, unscaled, so 640 maps to 270.
        var view = Viewport.Fit(1280, 960);

        Assert.Equal(new Vector2(gx, gy), view.ToGame(new Vector2(wx, wy)));
    }
}
