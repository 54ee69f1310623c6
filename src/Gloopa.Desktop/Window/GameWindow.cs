using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The program's one window: portrait, resizable, the game kept in proportion inside it. It opens hidden, at
/// 9:16 within 90 % of the monitor's work area, and shows once its remembered placement (size, position,
/// borderless fullscreen) has been applied. High-DPI displays get a framebuffer at their own resolution.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;

    private bool _open;
    private WindowPlacement _windowed;

    private GameWindow()
    {
    }

    public Viewport Viewport => Viewport.Fit(WindowQueries.ScreenWidth(), WindowQueries.ScreenHeight());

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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(StartWidth, StartHeight, title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("the window could not be opened on display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Escape is answered by the program itself (it closes panels and pauses), so it never ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new GameWindow { _open = true };
        window._windowed = WindowPlacement.Start(window.MonitorWorkArea(), StartHeight);
        return window;
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool IsFocused => WindowQueries.WindowFocused();

    public bool IsMinimised => WindowQueries.WindowMinimized();

    /// <summary>Pixels of the framebuffer per window unit (2 on a doubled display): text is rasterised at that size.</summary>
    public float DpiScale => Math.Max(1f, Raylib.GetWindowScaleDPI().X);

    /// <summary>
    /// Puts the window where <paramref name="remembered"/> says, when its top edge lies on a monitor's work
    /// area (a monitor may be gone since), else at the start placement, and shows it.
    /// </summary>
    public void Show(WindowPlacement? remembered)
    {
        var area = MonitorWorkArea();
        if (remembered is { } r && OnAnyMonitor(r))
        {
            _windowed = r with { Fullscreen = false };
        }
        else
        {
            _windowed = WindowPlacement.Start(area, StartHeight);
        }
        Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (remembered is { Fullscreen: true })
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Switches between the window and borderless fullscreen on its monitor.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            NoteWindowed();
        }
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The placement to remember: the last windowed rectangle, and whether it is fullscreen now.</summary>
    public WindowPlacement Placement
    {
        get
        {
            var fullscreen = IsFullscreen;
            if (!fullscreen)
            {
                NoteWindowed();
            }
            return _windowed with { Fullscreen = fullscreen };
        }
    }

    private void NoteWindowed()
    {
        if (Raylib.IsWindowMinimized())
        {
            return;
        }
        var at = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    private (int X, int Y, int Width, int Height) MonitorWorkArea()
    {
        var monitor = Raylib.GetCurrentMonitor();
        return WorkArea.On(MonitorRect(monitor));
    }

    private static (int X, int Y, int Width, int Height) MonitorRect(int monitor)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        var w = Raylib.GetMonitorWidth(monitor);
        var h = Raylib.GetMonitorHeight(monitor);
        return w > 0 && h > 0 ? ((int)at.X, (int)at.Y, w, h) : (0, 0, StartWidth, StartHeight);
    }

    private static bool OnAnyMonitor(WindowPlacement p)
    {
        var count = Raylib.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            if (p.TopEdgeOn(WorkArea.On(MonitorRect(i))))
            {
                return true;
            }
        }
        return false;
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
