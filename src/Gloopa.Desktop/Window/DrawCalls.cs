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

    public static void Clip(int x, int y, int width, int height)
    {
        Raylib.BeginScissorMode(x, y, width, height);
        Recorder?.Clip(x, y, width, height);
    }

    public static void EndClip()
    {
        Raylib.EndScissorMode();
        Recorder?.EndClip();
    }
}
