using System.Numerics;
using Gloopa.Desktop.Config;
using Gloopa.Engine.Input;
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>What the keyboard asked of the program itself (not of the game) this frame.</summary>
internal readonly record struct HostInput(HostKey Pressed, int VolumeSteps);

/// <summary>
/// Hands the window's input to the engine: the left mouse button and the space bar become finger 0 (a touch
/// screen reaches GLFW as the mouse, so it arrives the same way), typed characters and Backspace/Enter go to
/// the focused input field, and the program's own keys (pause, Escape, fullscreen, mute, the arrows and Enter
/// for panels, the volume keys) are reported for the frame loop to answer.
/// </summary>
internal sealed class InputPump
{
    private const int Finger = 0;

    private static readonly string[] Ascii = MakeAscii();

    private bool _mouseHolds;
    private bool _spaceHolds;

    /// <summary>Reads the input of the last frame and reports it to <paramref name="input"/>.</summary>
    /// <param name="typing">Whether a name field takes the typing: Enter goes to it.</param>
    /// <param name="spaceTaps">Whether the space bar is a jump now; it never presses a panel's control.</param>
    /// <param name="lettersType">
    /// Whether typed characters go to a name field (one that types, or one an arrow left that takes them back):
    /// they are then no volume or game keys.
    /// </param>
    public HostInput Poll(TouchInput input, Viewport view, bool typing, bool spaceTaps, bool lettersType)
    {
        var mouse = view.ToGame(WindowQueries.MousePosition());
        if (WindowQueries.MouseButtonPressed(MouseButton.Left) && !_spaceHolds)
        {
            _mouseHolds = true;
            input.FingerDown(Finger, mouse);
        }
        else if (_mouseHolds && WindowQueries.MouseButtonDown(MouseButton.Left))
        {
            input.FingerMoved(Finger, mouse);
        }
        if (_mouseHolds && !WindowQueries.MouseButtonDown(MouseButton.Left))
        {
            _mouseHolds = false;
            input.FingerUp(Finger, mouse);
        }

        // While a name is typed the space bar types a blank; it does not tap.
        var centre = new Vector2(view.Width * 0.5f, view.Height * 0.5f);
        var spacePressed = !lettersType && WindowQueries.KeyPressed(KeyboardKey.Space);
        if (spacePressed && spaceTaps && !_mouseHolds)
        {
            _spaceHolds = true;
            input.FingerDown(Finger, centre);
        }
        if (_spaceHolds && !WindowQueries.KeyDown(KeyboardKey.Space))
        {
            _spaceHolds = false;
            input.FingerUp(Finger, centre);
        }

        var volume = 0;
        for (var c = WindowQueries.CharPressed(); c != 0; c = WindowQueries.CharPressed())
        {
            if (lettersType)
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
        if (WindowQueries.KeyPressed(KeyboardKey.Backspace) || WindowQueries.KeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.PressKey(EditKey.Backspace);
        }
        var pressed = spacePressed ? HostKey.Space : HostKey.None;
        var enter = WindowQueries.KeyPressed(KeyboardKey.Enter) || WindowQueries.KeyPressed(KeyboardKey.KpEnter);
        var alt = WindowQueries.KeyDown(KeyboardKey.LeftAlt) || WindowQueries.KeyDown(KeyboardKey.RightAlt);
        if (enter && alt)
        {
            pressed |= HostKey.AltEnter;
        }
        else if (enter && typing)
        {
            input.PressKey(EditKey.Enter);
        }
        else if (enter)
        {
            pressed |= HostKey.Enter;
        }
        if (!lettersType)
        {
            pressed |= Key(KeyboardKey.P, HostKey.P) | Key(KeyboardKey.M, HostKey.M);
        }
        pressed |= Key(KeyboardKey.Escape, HostKey.Escape) | Key(KeyboardKey.F11, HostKey.F11)
            | Repeating(KeyboardKey.Up, HostKey.Up) | Repeating(KeyboardKey.Down, HostKey.Down)
            | Repeating(KeyboardKey.Left, HostKey.Left) | Repeating(KeyboardKey.Right, HostKey.Right);
        return new HostInput(pressed, volume);
    }

    private static HostKey Key(KeyboardKey key, HostKey flag) => WindowQueries.KeyPressed(key) ? flag : HostKey.None;

    private static HostKey Repeating(KeyboardKey key, HostKey flag) =>
        WindowQueries.KeyPressed(key) || WindowQueries.KeyPressedRepeat(key) ? flag : HostKey.None;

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
