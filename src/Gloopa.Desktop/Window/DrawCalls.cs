using System.Numerics;
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Every drawing call the program makes goes through here, so a benchmark can record a run's calls and replay
/// them in a bare Raylib-cs loop: the replay is the floor the program's own drawing is held against.
/// </summary>
internal static unsafe class DrawCalls
{
    /// <summary>Sees each call after it is made (benchmarks only; the program a player runs has none).</summary>
    public static IDrawRecorder? Recorder { get; set; }

    // The scissor on now (null: none) and the one the frame draws in; the main thread's only.
    private static (int X, int Y, int Width, int Height)? _clip;
    private static (int X, int Y, int Width, int Height)? _frameClip;

    public static void Rectangle(Rectangle r, Color colour)
    {
        Raylib.DrawRectangleRec(r, colour);
        Recorder?.Rectangle(r, Vector2.Zero, 0, colour);
    }

    public static void Rectangle(Rectangle r, Vector2 origin, float rotation, Color colour)
    {
        Raylib.DrawRectanglePro(r, origin, rotation, colour);
        Recorder?.Rectangle(r, origin, rotation, colour);
    }

    public static void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
        Recorder?.Texture(texture, source, dest, origin, rotation, tint);
    }

    public static void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color colour)
    {
        Raylib.DrawTextEx(font, text, position, size, spacing, colour);
        Recorder?.Text(font, text, position, size, spacing, colour);
    }

    /// <summary>Rectangles and other shapes draw with <paramref name="source"/> of <paramref name="texture"/> from now on.</summary>
    public static void Shapes(Texture2D texture, Rectangle source)
    {
        Raylib.SetShapesTexture(texture, source);
        Recorder?.Shapes(texture, source);
    }

    /// <summary>
    /// Clips what follows to a rectangle of the window. A scissor costs a batch flush, so asking again for the
    /// clip that is already on does nothing.
    /// </summary>
    public static void Clip(int x, int y, int width, int height)
    {
        var clip = (x, y, width, height);
        if (_clip == clip)
        {
            return;
        }
        _clip = clip;
        Raylib.BeginScissorMode(x, y, width, height);
        Recorder?.Clip(x, y, width, height);
    }

    /// <summary>Ends the clip; without one on, there is nothing to end (and no flush to pay for).</summary>
    public static void EndClip()
    {
        if (_clip is null)
        {
            return;
        }
        _clip = null;
        Raylib.EndScissorMode();
        Recorder?.EndClip();
    }

    /// <summary>Goes back to the frame's own clip after a clip of a part: the game area, or none when the game fills the window.</summary>
    public static void FrameClip()
    {
        if (_frameClip is { } c)
        {
            Clip(c.X, c.Y, c.Width, c.Height);
        }
        else
        {
            EndClip();
        }
    }

    /// <summary>Starts a frame's drawing clipped to <paramref name="clip"/>, or to nothing.</summary>
    public static void BeginFrame((int X, int Y, int Width, int Height)? clip)
    {
        // A clip still on here was left by a frame that did not end (an earlier window): the device starts without one.
        if (_clip is not null)
        {
            _clip = null;
            Raylib.EndScissorMode();
        }
        _frameClip = clip;
        FrameClip();
    }

    /// <summary>The outline of a rounded rectangle (the keyboard's focus ring).</summary>
    public static void RoundedLines(Rectangle r, float roundness, int segments, float thickness, Color colour)
    {
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thickness, colour);
        Recorder?.RoundedLines(r, roundness, segments, thickness, colour);
    }
}
