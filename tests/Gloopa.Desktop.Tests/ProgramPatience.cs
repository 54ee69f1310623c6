namespace Gloopa.Desktop.Tests;

/// <summary>
/// How long a test waits on a real program (its start, its scripted frames, its stop) before it gives up on it.
/// Only a program that hangs waits this long; on a loaded machine a window drawn by software GL gets a few frames
/// a second, and a scripted run of a thousand frames then takes minutes where it takes 20 s on a quiet one.
/// </summary>
internal static class ProgramPatience
{
    public static readonly TimeSpan Whole = TimeSpan.FromMinutes(5);
}
