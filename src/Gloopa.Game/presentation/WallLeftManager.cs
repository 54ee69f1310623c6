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

    protected override void OnBecameVisible() => StartRoutine(CoUpdate());

    public IEnumerator CoUpdate()
    {
        while (sr.IsVisible)
        {
            yield return null;
        }
        var own = Transform.Position;
        Transform.Position = new Vector3(own.X, otherWall.Position.Y + LeapStep, own.Z);
    }
}
