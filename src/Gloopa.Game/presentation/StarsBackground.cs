using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;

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
        while (true)
        {
            // The count is read on every step: the walk must survive children added or removed meanwhile.
            for (var i = 0; i < Transform.ChildCount; i++)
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
                yield return null;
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
