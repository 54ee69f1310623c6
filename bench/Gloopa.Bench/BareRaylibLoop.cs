using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Gloopa.Desktop.Hosting;
using Raylib_cs;

namespace Gloopa.Bench;

/// <summary>
/// The least a Raylib-cs program can do to put the same picture load on the screen: a window of the program's
/// size at 60 frames per second that draws, frame by frame, as many textured sprites (one 64x64 texture) and
/// text strings (as many characters, one font atlas) as the real program drew in the same frame of its run.
/// Each sprite covers as much of the window as the program's textured draw of the same rank in that frame (the
/// background fills the window, the walls run its height), so both loops fill as many pixels.
/// Its frames are timed by the program's own <see cref="FrameStats"/>, work ending before the buffer swap.
/// </summary>
internal static unsafe class BareRaylibLoop
{
    private const int SpriteSize = 64;
    private const int FontSize = 40;
    private const int LongestText = 64;
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string Letters = "Gloopa best 0123456789 tap to start, climb on! ";

    public static string Run(DrawCountProbe counts, DrawRecorder recorded)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (width, height) = counts.Window;
        Raylib.InitWindow(width, height, "bare Raylib-cs loop");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the baseline window could not be opened");
        }
        Raylib.SetTargetFPS(60);
        var image = Raylib.GenImageChecked(SpriteSize, SpriteSize, 8, 8, Color.White, Color.SkyBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var owned = File.Exists(Font);
        var font = owned ? Raylib.LoadFontEx(Font, FontSize, null!, 0) : Raylib.GetFontDefault();
        var texts = NativeTexts();
        try
        {
            return Loop(counts, SpriteSizes(counts, recorded, width, height), texture, font, texts, width, height);
        }
        finally
        {
            for (var i = 0; i < texts.Length; i++)
            {
                NativeMemory.Free(texts[i]);
            }
            if (owned)
            {
                Raylib.UnloadFont(font);
            }
            Raylib.UnloadTexture(texture);
            Raylib.CloseWindow();
        }
    }

    private static string Loop(DrawCountProbe counts, Vector2[][] sizes, Texture2D texture, Font font, sbyte*[] texts, int width, int height)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var stats = new FrameStats();
        for (var frame = 0; frame < counts.Frames; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            var sprites = sizes[frame];
            for (var i = 0; i < sprites.Length; i++)
            {
                // Spread over the window so the sprites overlap about as much as the game's do.
                var (w, h) = (sprites[i].X, sprites[i].Y);
                var x = (i * 97) % Math.Max(1, width - (int)w);
                var y = (i * 151 + frame * 3) % Math.Max(1, height - (int)h);
                Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
            }
            var n = counts.Texts[frame];
            if (n > 0)
            {
                var characters = counts.Characters[frame];
                for (var i = 0; i < n; i++)
                {
                    // The frame's characters shared out over its strings, as evenly as whole characters allow.
                    var length = Math.Clamp(characters / n + (i < characters % n ? 1 : 0), 1, LongestText);
                    Raylib.DrawTextEx(font, texts[length], new Vector2(12, 40 + (i * 53) % Math.Max(1, height - 80)), FontSize, 1, Color.RayWhite);
                }
            }
            // Flushed inside the work, as the program's frame loop does.
            Rlgl.DrawRenderBatchActive();
            stats.WorkDone();
            Raylib.EndDrawing();
            stats.Tick();
        }
        return stats.Summary();
    }

    /// <summary>
    /// The sizes of each frame's sprites: the <see cref="DrawCountProbe.Sprites"/> count of the frame, each as large
    /// as the program's textured draw of the same rank in its recorded calls (held inside the window), 64x64 past them.
    /// </summary>
    private static Vector2[][] SpriteSizes(DrawCountProbe counts, DrawRecorder recorded, int width, int height)
    {
        var records = recorded.Records;
        var sizes = new Vector2[counts.Frames][];
        var start = 0;
        for (var frame = 0; frame < counts.Frames; frame++)
        {
            var end = frame < recorded.FrameEnds.Count ? recorded.FrameEnds[frame] : start;
            var frameSizes = new Vector2[counts.Sprites[frame]];
            var next = start;
            for (var i = 0; i < frameSizes.Length; i++)
            {
                while (next < end && records[next].Kind != DrawKind.Texture)
                {
                    next++;
                }
                var size = new Vector2(SpriteSize, SpriteSize);
                if (next < end)
                {
                    var dest = records[next++].Dest;
                    size = new Vector2(Math.Clamp(MathF.Abs(dest.Width), 1, width), Math.Clamp(MathF.Abs(dest.Height), 1, height));
                }
                frameSizes[i] = size;
            }
            sizes[frame] = frameSizes;
            start = end;
        }
        return sizes;
    }

    /// <summary>Zero-terminated texts of every length up to <see cref="LongestText"/>, made once so drawing allocates nothing.</summary>
    private static sbyte*[] NativeTexts()
    {
        var texts = new sbyte*[LongestText + 1];
        var sample = new StringBuilder();
        while (sample.Length < LongestText)
        {
            sample.Append(Letters);
        }
        for (var length = 0; length <= LongestText; length++)
        {
            var bytes = Encoding.ASCII.GetBytes(sample.ToString(0, length));
            var buffer = (byte*)NativeMemory.Alloc((nuint)length + 1);
            bytes.CopyTo(new Span<byte>(buffer, length));
            buffer[length] = 0;
            texts[length] = (sbyte*)buffer;
        }
        return texts;
    }
}
