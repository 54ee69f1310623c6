namespace Gloopa.Desktop.Window;

/// <summary>
/// The part of the window the game is drawn in: the largest rectangle of the game's proportions that fits,
/// centred, with bars on the two sides that are left over.
/// </summary>
public readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    /// <summary>Portrait 9:16, the shape of the phones the game was made for.</summary>
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static Viewport Fit(int windowWidth, int windowHeight, int aspectWidth = AspectWidth, int aspectHeight = AspectHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        // Compare in integers so an exact fit is not lost to rounding.
        int w;
        int h;
        if ((long)windowWidth * aspectHeight > (long)windowHeight * aspectWidth)
        {
            h = windowHeight;
            w = Math.Max(1, (int)Math.Round((double)windowHeight * aspectWidth / aspectHeight));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)Math.Round((double)windowWidth * aspectHeight / aspectWidth));
        }
        return new Viewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window pixel as a pixel of the game area (origin at its top left), held inside the area.</summary>
    public System.Numerics.Vector2 ToGame(System.Numerics.Vector2 windowPixel) => new(
        Math.Clamp(windowPixel.X - X, 0, Width - 1),
        Math.Clamp(windowPixel.Y - Y, 0, Height - 1));

    public bool Contains(System.Numerics.Vector2 windowPixel) =>
        windowPixel.X >= X && windowPixel.X < X + Width && windowPixel.Y >= Y && windowPixel.Y < Y + Height;
}
