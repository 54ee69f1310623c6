using Gloopa.Engine;
using Gloopa.Engine.Routines;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// A wait of game-time seconds that a looping routine keeps and yields again, so its rests cost no
/// allocation. Set <see cref="Seconds"/> before each yield; the wait starts when it is yielded.
/// </summary>
internal sealed class ReusableGameWait : IRoutineWait
{
    private double _until;

    public float Seconds { get; set; }

    public ReusableGameWait Of(float seconds)
    {
        Seconds = seconds;
        return this;
    }

    public void Begin(GameRuntime runtime) => _until = runtime.Time.SinceStart + Seconds;

    public bool IsOver(GameRuntime runtime) => runtime.Time.SinceStart >= _until;
}
