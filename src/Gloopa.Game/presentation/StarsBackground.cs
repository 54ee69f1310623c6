using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Routines;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Keeps a field of stars above the player: its children are the stars, and each one found inactive is
/// placed again 10 to 50 units above the player with a new size. One child is visited per frame, with a
/// rest of 0.3 to 0.8 game seconds after each pass.
/// </summary>
public class StarsBackground : Component
{
    private readonly ReusableGameWait _rest = new();

    /// <summary>The player controller's transform, found when the component is created.</summary>
    public Transform? player;

    protected override void OnCreated() => player = Runtime.Components.FindFirst<PlayerManager>()?.Transform;

    protected override void OnFirstFrame() => StartRoutine(Recycle());

    private IEnumerator Recycle()
    {
        var resumedByWalk = false;
        var quiet = new StructureWait(Transform);
        while (true)
        {
            // The count is read on every step: the walk must survive children added or removed meanwhile.
            var i = 0;
            while (i < Transform.ChildCount)
            {
                var star = Transform.GetChild(i);
                if (!star.SceneObject.ActiveInHierarchy)
                {
                    if (player is null || player.SceneObject.IsDestroyed)
                    {
                        // Nothing to place the stars above: the field stays as it is.
                        yield break;
                    }
                    Reposition(star);
                }
                if (!resumedByWalk)
                {
                    // The first step comes from the start, outside the frame walk that the wait below counts in.
                    resumedByWalk = true;
                    yield return null;
                    i++;
                    continue;
                }
                // Until something under the field changes, the visits of the next frames find active stars and do
                // nothing: sleep until the frame of the next inactive star (or the end of the pass), or until a
                // change, and carry on with the star of the frame it wakes in.
                var next = i + 1;
                while (next < Transform.ChildCount && Transform.GetChild(next).SceneObject.ActiveInHierarchy)
                {
                    next++;
                }
                var walk = Runtime.Routines.Walks;
                yield return quiet.AtMost(next - i);
                i += (int)(Runtime.Routines.Walks - walk);
            }
            yield return _rest.Of(Runtime.Random.Range(0.3f, 0.8f));
        }
    }

    /// <summary>Places the star 10 to 50 units above the player, keeping its x and z, with a uniform scale of 0.2 to 0.5, and activates it.</summary>
    public void Reposition(Transform t)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, player!.Position.Y + Runtime.Random.Range(10f, 50f), p.Z);
        var k = Runtime.Random.Range(0.2f, 0.5f);
        t.LocalScale = new Vector3(k, k, k);
        t.SceneObject.SetActive(true);
    }
}
