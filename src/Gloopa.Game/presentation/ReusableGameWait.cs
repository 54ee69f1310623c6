using Gloopa.Engine.Routines;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// A wait of game-time seconds that a looping routine keeps and yields again, so its rests cost no
/// allocation. Set the seconds before each yield; the wait starts when it is yielded.
/// </summary>
internal sealed class ReusableGameWait : SecondsWait
{
    public ReusableGameWait()
        : base(0f, realTime: false)
    {
    }

    public ReusableGameWait Of(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}
