/*
 * Plays a recorded sequence of draw calls through plain Raylib and returns the timing summary. Run
 * opens the window, uploads the recorded images and points the recorded fonts at the new textures.
 * Loop then draws the records frame by frame, and Run releases the textures and the window even if
 * drawing throws.
 */
using Gloopa.Desktop.Hosting;
using Raylib_cs;

namespace Gloopa.Bench;

/// <summary>
/// The real program's own drawing, replayed call for call by a bare Raylib-cs loop: a window of the same size, the same
/// textures (copied from the run), the same fonts (their glyph tables copied, drawn from the copied textures), the same sprites, texts, rectangles, outlines and clips in the same
/// order, frame by frame, and nothing else. What the program's frame costs above it is the program's own.
/// </summary>
internal static unsafe class ReplayLoop
{
    private static readonly Color Letterbox = new(8, 7, 18, 255);

    public static string Run(DrawRecorder recorded, (int Width, int Height) window)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(window.Width, window.Height, "replay of the program's drawing");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the replay window could not be opened");
        }
        Raylib.SetTargetFPS(60);
        // Textures can only be uploaded once the window has created its graphics context. The
        // array keeps the recorder's order, because records and fonts refer to textures by slot.
        var textures = new Texture2D[recorded.Textures.Count];
        for (var i = 0; i < textures.Length; i++)
        {
            var (pixels, tiled) = recorded.Textures[i];
            textures[i] = Raylib.LoadTextureFromImage(pixels);
            Raylib.SetTextureFilter(textures[i], TextureFilter.Bilinear);
            Raylib.SetTextureWrap(textures[i], tiled ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        var fonts = new Font[recorded.Fonts.Count];
        for (var i = 0; i < fonts.Length; i++)
        {
            var (font, slot) = recorded.Fonts[i];
            // Copies the font struct and swaps only its texture. The glyph tables are still the
            // recorder's, so they must outlive the loop and the fonts are not unloaded here.
            fonts[i] = font with { Texture = textures[slot] };
        }
        try
        {
            return Loop(recorded, textures, fonts);
        }
        finally
        {
            // A replayed Shapes record may have left Raylib's shape drawing on one of the textures
            // unloaded below, so it is set back to the default texture first.
            var plain = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(plain, new Rectangle(0, 0, 1, 1));
            foreach (var t in textures)
            {
                Raylib.UnloadTexture(t);
            }
            Raylib.CloseWindow();
        }
    }

    private static string Loop(DrawRecorder recorded, Texture2D[] textures, Font[] fonts)
    {
        var records = recorded.Records;
        var stats = new FrameStats();
        // Each frame end is an exclusive index into the records: ends of 3 and 7 give records 0 to
        // 2 to the first frame and 3 to 6 to the second.
        var start = 0;
        foreach (var end in recorded.FrameEnds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Letterbox);
            for (var i = start; i < end; i++)
            {
                ref readonly var r = ref records[i];
                switch (r.Kind)
                {
                    case DrawKind.Rectangle:
                        Raylib.DrawRectanglePro(r.Dest, r.Origin, r.Rotation, r.Colour);
                        break;
                    case DrawKind.Texture:
                        Raylib.DrawTexturePro(textures[r.Slot], r.Source, r.Dest, r.Origin, r.Rotation, r.Colour);
                        break;
                    case DrawKind.Text:
                        // For text, Origin holds the position to draw at, not a pivot.
                        Raylib.DrawTextEx(fonts[r.FontSlot], (sbyte*)r.Text, r.Origin, r.Size, r.Spacing, r.Colour);
                        break;
                    case DrawKind.Clip:
                        Raylib.BeginScissorMode((int)r.Dest.X, (int)r.Dest.Y, (int)r.Dest.Width, (int)r.Dest.Height);
                        break;
                    case DrawKind.EndClip:
                        Raylib.EndScissorMode();
                        break;
                    case DrawKind.RoundedLines:
                        // Here Rotation carries the corner roundness and Size the line thickness.
                        Raylib.DrawRectangleRoundedLinesEx(r.Dest, r.Rotation, r.Segments, r.Size, r.Colour);
                        break;
                    case DrawKind.Shapes:
                        // This setting stays in force for later shapes, across frames too, until
                        // another Shapes record changes it.
                        Raylib.SetShapesTexture(textures[r.Slot], r.Source);
                        break;
                }
            }
            start = end;
            // Raylib batches draw calls, so the batch is flushed here to count its submission as
            // work. EndDrawing comes after WorkDone because it also waits for the 60 FPS target.
            Rlgl.DrawRenderBatchActive();
            stats.WorkDone();
            Raylib.EndDrawing();
            stats.Tick();
        }
        return stats.Summary();
    }
}
