using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;

namespace Quillmarsh.Splotchwick;

/// <summary>On any trigger contact, switches its own object off and parks it at the world origin.</summary>
public class ObstacleDestroyer : Component
{
    protected override void OnTriggerBegin(Collider2D other)
    {
        SceneObject.SetActive(false);
        Transform.Position = Vector3.Zero;
    }
}
