using Gloopa.Engine.Core;

namespace Gloopa.Engine.Routines;

/// <summary>
/// Waits until the scene's structure changes (<see cref="SceneStructure.Version"/>: an object switched on or
/// off or destroyed, a component joining or leaving, a new parent), for a routine whose condition depends on
/// nothing else. The scheduler keeps the count seen when the wait began and passes over the routine without
/// touching it while that count is current.
/// </summary>
public sealed class StructureWait : IRoutineWait
{
    /// <summary>The structure count when the wait last began.</summary>
    internal long BegunAt { get; private set; } = -1;

    public void Begin(GameRuntime runtime) => BegunAt = SceneStructure.Version;

    public bool IsOver(GameRuntime runtime) => SceneStructure.Version != BegunAt;
}
