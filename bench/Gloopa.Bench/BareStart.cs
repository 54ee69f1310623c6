using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Gloopa.Bench;

/// <summary>
/// The least a Raylib-cs program does to show its first frame: the game's window (same size and flags), one
/// texture and one font loaded, one frame drawn with both. It reports the time from its process start to
/// that frame as the program does, and a line after its last frame, so <see cref="WindowBench"/> can time
/// both start-up and shutdown against it. Started as its own process: <c>Gloopa.Bench --bare-start</c>.
/// </summary>
internal static class BareStart
{
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare start");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 1;
        }
        Raylib.SetTargetFPS(60);
        var image = Raylib.GenImageChecked(64, 64, 8, 8, Color.White, Color.SkyBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var font = File.Exists(Font) ? Raylib.LoadFontEx(Font, 40, null!, 0) : Raylib.GetFontDefault();
        for (var frame = 0; frame < frames; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.DrawTexture(texture, 40, 40, Color.White);
            Raylib.DrawTextEx(font, "0", new Vector2(200, 200), 40, 1, Color.RayWhite);
            Raylib.EndDrawing();
            if (frame == 0)
            {
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine($"first frame drawn after {(long)sinceStart.TotalMilliseconds} ms");
            }
        }
        Console.WriteLine("frames: done");
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
