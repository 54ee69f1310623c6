using System.Numerics;

namespace Quillmarsh.Splotchwick;

/// <summary>Switches its own object off, checked every frame, once the player is more than 10 units away in the plane.</summary>
public class DesactivateIfPlayerFarAway : MonoBehaviorHelper
{
    public const float MaxDistance = 10f;

    protected override void OnFrame()
    {
        var player = playerTransform;
        if (player is null)
        {
            return;
        }
        var own = Transform.Position;
        var other = player.Position;
        if (Vector2.Distance(new Vector2(own.X, own.Y), new Vector2(other.X, other.Y)) > MaxDistance)
        {
            SceneObject.SetActive(false);
        }
    }
}
