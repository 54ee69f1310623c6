using System.Numerics;

namespace Gloopa.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on the screen this frame; the position is in screen pixels, origin top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
