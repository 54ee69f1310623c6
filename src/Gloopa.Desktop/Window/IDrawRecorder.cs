using System.Numerics;
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>Records the drawing calls of <see cref="DrawCalls"/>; called inside the frame's work, so it must be cheap.</summary>
internal unsafe interface IDrawRecorder
{
    void Rectangle(Rectangle r, Vector2 origin, float rotation, Color colour);

    void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint);

    /// <summary><paramref name="text"/> lives until the frame's drawing is over.</summary>
    void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color colour);

    void Shapes(Texture2D texture, Rectangle source);

    void Clip(int x, int y, int width, int height);

    void EndClip();

    void RoundedLines(Rectangle r, float roundness, int segments, float thickness, Color colour);
}
