namespace Gloopa.Desktop.Config;

/// <summary>One scripted input at a frame: a tap (once or repeated) at a point of the game area, a click on a named button, volume key steps, typed text, a key or a change of the window's focus.</summary>
public readonly record struct ScriptedInput(ScriptedInputKind Kind, int Frame, int Every, float X, float Y, string? Target, int Steps = 0, HostKey Key = HostKey.None);

public enum ScriptedInputKind
{
    /// <summary>A finger down at <c>Frame</c> and up one frame later.</summary>
    Tap,

    /// <summary>A tap every <c>Every</c> frames from <c>Frame</c> on.</summary>
    Repeat,

    /// <summary>A click on the button of the scene object named <c>Target</c>.</summary>
    Click,

    /// <summary>The volume keys pressed: <c>Steps</c> up (or down when negative).</summary>
    Volume,

    /// <summary>The characters of <c>Target</c> typed, as into a focused input field.</summary>
    Type,

    /// <summary>The key <c>Key</c> pressed once.</summary>
    Key,

    /// <summary>The window lost the keyboard focus.</summary>
    FocusLost,

    /// <summary>The window got the keyboard focus back.</summary>
    FocusGained,
}
