using System.Numerics;
using Gloopa.Engine.Input;
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>What the keyboard asked of the program itself (not of the game) this frame.</summary>
internal readonly record struct HostKeys(bool Quit, int VolumeSteps);

/// <summary>
/// Hands the window's input to the engine: the left mouse button and the space bar become finger 0 (a touch
/// screen reaches GLFW as the mouse, so it arrives the same way), typed characters and Backspace/Enter go to
/// the focused input field, and Escape and the volume keys are answered by the program.
/// </summary>
internal sealed class InputPump
{
    private const int Finger = 0;

    private static readonly string[] Ascii = MakeAscii();

    private bool _mouseHolds;
    private bool _spaceHolds;

    /// <summary>Reads the input of the last frame and reports it to <paramref name="input"/>.</summary>
    public HostKeys Poll(TouchInput input, Viewport view, bool typing)
    {
        var mouse = view.ToGame(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_spaceHolds)
        {
            _mouseHolds = true;
            input.FingerDown(Finger, mouse);
        }
        else if (_mouseHolds && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.FingerMoved(Finger, mouse);
        }
        if (_mouseHolds && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _mouseHolds = false;
            input.FingerUp(Finger, mouse);
        }

        // While a name is typed the space bar types a blank; it does not tap.
        var centre = new Vector2(view.Width * 0.5f, view.Height * 0.5f);
        if (!typing && Raylib.IsKeyPressed(KeyboardKey.Space) && !_mouseHolds)
        {
            _spaceHolds = true;
            input.FingerDown(Finger, centre);
        }
        if (_spaceHolds && !Raylib.IsKeyDown(KeyboardKey.Space))
        {
            _spaceHolds = false;
            input.FingerUp(Finger, centre);
        }

        var volume = 0;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (typing)
            {
                input.TypeText(c < Ascii.Length ? Ascii[c] : char.ConvertFromUtf32(c));
            }
            else if (c == '-')
            {
                volume--;
            }
            else if (c is '=' or '+')
            {
                volume++;
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.PressKey(EditKey.Backspace);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            input.PressKey(EditKey.Enter);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressedRepeat(KeyboardKey.Up))
        {
            volume++;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressedRepeat(KeyboardKey.Down))
        {
            volume--;
        }
        return new HostKeys(Raylib.IsKeyPressed(KeyboardKey.Escape), volume);
    }

    /// <summary>One-character strings for ASCII, so typing a name allocates nothing per key.</summary>
    private static string[] MakeAscii()
    {
        var table = new string[128];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = ((char)i).ToString();
        }
        return table;
    }
}
