using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>The program's one window: portrait, resizable, the game kept in proportion inside it.</summary>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    private bool _open;

    private GameWindow()
    {
    }

    public Viewport Viewport => Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Whether there is an X display to open a window on (Raylib's window layer speaks X11).</summary>
    public static bool HasDisplay(Func<string, string?> environment) => !string.IsNullOrEmpty(environment("DISPLAY"));

    public static GameWindow Open(string title)
    {
        // Without a display Raylib's start-up fails deep in native code and takes the process with it.
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            throw new WindowUnavailableException("there is no display (DISPLAY is not set); ./play starts a virtual one with xvfb-run");
        }
        // Raylib's own start-up chatter (GL versions, texture ids) is of no use to a player; warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: a virtual screen has none, and the art and the rounded shapes are smooth by themselves.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(StartWidth, StartHeight, title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("the window could not be opened on display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }
        Raylib.SetWindowMinSize(StartWidth / 3, StartHeight / 3);
        // Escape is answered by the program itself, so the game can finish its frame and save first.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new GameWindow { _open = true };
    }

    public void SetTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>Shows a picture (RGBA, rows from the top) as the window's icon; GLFW copies the pixels.</summary>
    public unsafe void SetIcon(Gloopa.Engine.Rendering.Texture picture)
    {
        fixed (byte* p = picture.Pixels)
        {
            Raylib.SetWindowIcon(new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>Saves what has been drawn so far this frame as PNG; call before the frame ends.</summary>
    public bool SaveScreenshot(string path, out string? error)
    {
        error = null;
        try
        {
            // No folder is made for it: a mistyped path must not leave folders anywhere on the disk.
            if (ScreenshotTarget.Problem(path) is { } problem)
            {
                error = problem;
                return false;
            }
            var full = Path.GetFullPath(path);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // ExportImage keeps the folder of the path (TakeScreenshot would write beside the program).
                if (!Raylib.ExportImage(image, full))
                {
                    error = "the image could not be written";
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }
}
