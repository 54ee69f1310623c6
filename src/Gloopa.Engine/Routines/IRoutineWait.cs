namespace Gloopa.Engine.Routines;

/// <summary>Something a timed routine can yield to wait on; it is asked once per frame whether it is over.</summary>
public interface IRoutineWait
{
    /// <summary>Called once when the routine yields this wait.</summary>
    void Begin(GameRuntime runtime) { }

    bool IsOver(GameRuntime runtime);
}
