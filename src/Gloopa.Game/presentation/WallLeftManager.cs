using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// One wall segment of a leapfrogging pair: once it has been seen and then scrolls out of view, it moves
/// itself a fixed step above its partner, so two segments make an endless wall.
/// </summary>
public class WallLeftManager : Component
{
    public const float LeapStep = 24.4f;

    public SpriteRenderer sr = null!;
    public Transform otherWall = null!;

    // The body is kept and restarted each time the segment comes into view (see WallLeap); while a routine
    // still runs it, a second start gets a body of its own.
    private WallLeap? _leap;

    protected override void OnCreated() => _leap = new WallLeap(this);

    protected override void OnBecameVisible() => StartRoutine(CoUpdate());

    /// <summary>Waits while the segment is visible, then moves it a step above its partner.</summary>
    public IEnumerator CoUpdate()
    {
        _leap ??= new WallLeap(this);
        return (_leap.HasEnded ? _leap : new WallLeap(this)).Restart();
    }

    internal void LeapAbovePartner()
    {
        var own = Transform.Position;
        Transform.Position = new Vector3(own.X, otherWall.Position.Y + LeapStep, own.Z);
    }
}
