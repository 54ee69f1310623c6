using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Recycles a group of puzzle pieces (its children) as a whole: once every piece has been left behind and
/// switched off, the group moves 40 to 100 units above the player and all pieces come back together.
/// Scans at most every 5 to 10 game seconds.
/// </summary>
public class PuzzleBackground : Component
{
    private readonly ReusableGameWait _rest = new();

    public Transform? player;

    /// <summary>True when the last scan found no active piece.</summary>
    private bool allIsDesactivated;

    protected override void OnFirstFrame() => StartRoutine(Recycle());

    private IEnumerator Recycle()
    {
        while (true)
        {
            allIsDesactivated = true;
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                if (Transform.GetChild(i).SceneObject.ActiveInHierarchy)
                {
                    allIsDesactivated = false;
                    break;
                }
            }
            yield return _rest.Of(Runtime.Random.Range(5f, 10f));
            // The decision rests on the scan before the wait; pieces switched off meanwhile wait for the next pass.
            if (allIsDesactivated)
            {
                if (player is null || player.SceneObject.IsDestroyed)
                {
                    yield break;
                }
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, player.Position.Y + Runtime.Random.Range(40f, 100f), p.Z);
                for (var i = 0; i < Transform.ChildCount; i++)
                {
                    Transform.GetChild(i).SceneObject.SetActive(true);
                }
            }
        }
    }
}
