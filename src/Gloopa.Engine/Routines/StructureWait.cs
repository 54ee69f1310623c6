using Gloopa.Engine.Core;

namespace Gloopa.Engine.Routines;

/// <summary>
/// Waits until the structure of the scene, or of one subtree, changes (an object switched on or off or destroyed,
/// a component joining or leaving, a new parent; see <see cref="SceneStructure"/>), for a routine whose condition
/// depends on nothing else; with <see cref="AtMost"/> it also ends after that many frames. The scheduler asks it
/// in place, without touching the routine, so a routine asleep on it costs a frame next to nothing.
/// </summary>
public sealed class StructureWait : IRoutineWait
{
    private readonly Transform? _under;
    private int _frames;
    private long _begunAt = -1;
    private long _endWalk = long.MaxValue;

    /// <summary>Watches the subtree of <paramref name="under"/> (this object and all below it), or the whole scene when null.</summary>
    public StructureWait(Transform? under = null)
    {
        _under = under;
    }

    /// <summary>
    /// From the next begin on, ends also <paramref name="frames"/> frames after the frame it begins in (0: no
    /// limit), as that many frame waits in a row would. Frames are counted in walks of the scheduler, so this is
    /// for a routine resumed by the walk, not for the first step a start runs.
    /// </summary>
    public StructureWait AtMost(int frames)
    {
        _frames = frames;
        return this;
    }

    public void Begin(GameRuntime runtime)
    {
        _begunAt = Stamp;
        _endWalk = _frames > 0 ? runtime.Routines.Walks + _frames : long.MaxValue;
    }

    public bool IsOver(GameRuntime runtime) => runtime.Routines.Walks >= _endWalk || Stamp != _begunAt;

    private long Stamp => _under is null ? SceneStructure.Version : _under.SubtreeChanges;
}
