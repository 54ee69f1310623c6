using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The small questions the frame asks Raylib a few dozen times: key, button and mouse states, the screen's
/// size and the window's focus. Each only reads a value Raylib keeps from its last poll of the window's events,
/// so it never blocks, never calls back and never fails, and the call goes without the runtime's switch into
/// and out of native code, which costs more than the read itself. Anything that may wait or do more stays on
/// Raylib-cs.
/// </summary>
internal static class WindowQueries
{
    private const string Library = "raylib";

    public static bool KeyPressed(KeyboardKey key) => IsKeyPressed((int)key) != 0;

    public static bool KeyPressedRepeat(KeyboardKey key) => IsKeyPressedRepeat((int)key) != 0;

    public static bool KeyDown(KeyboardKey key) => IsKeyDown((int)key) != 0;

    public static bool MouseButtonPressed(MouseButton button) => IsMouseButtonPressed((int)button) != 0;

    public static bool MouseButtonDown(MouseButton button) => IsMouseButtonDown((int)button) != 0;

    /// <summary>The next typed character (a Unicode code point) of the last poll, 0 when there is none left.</summary>
    public static int CharPressed() => GetCharPressed();

    public static Vector2 MousePosition() => GetMousePosition();

    public static int ScreenWidth() => GetScreenWidth();

    public static int ScreenHeight() => GetScreenHeight();

    public static bool WindowFocused() => IsWindowFocused() != 0;

    public static bool WindowMinimized() => IsWindowMinimized() != 0;

    // C's bool is one byte.
    [DllImport(Library), SuppressGCTransition]
    private static extern byte IsKeyPressed(int key);

    [DllImport(Library), SuppressGCTransition]
    private static extern byte IsKeyPressedRepeat(int key);

    [DllImport(Library), SuppressGCTransition]
    private static extern byte IsKeyDown(int key);

    [DllImport(Library), SuppressGCTransition]
    private static extern byte IsMouseButtonPressed(int button);

    [DllImport(Library), SuppressGCTransition]
    private static extern byte IsMouseButtonDown(int button);

    [DllImport(Library), SuppressGCTransition]
    private static extern int GetCharPressed();

    [DllImport(Library), SuppressGCTransition]
    private static extern Vector2 GetMousePosition();

    [DllImport(Library), SuppressGCTransition]
    private static extern int GetScreenWidth();

    [DllImport(Library), SuppressGCTransition]
    private static extern int GetScreenHeight();

    [DllImport(Library), SuppressGCTransition]
    private static extern byte IsWindowFocused();

    [DllImport(Library), SuppressGCTransition]
    private static extern byte IsWindowMinimized();
}
