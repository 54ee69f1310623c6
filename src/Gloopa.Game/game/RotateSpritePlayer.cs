using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>The player sprite's jump hook. The sprite keeps its rotation: the blob reads better upright.</summary>
public class RotateSpritePlayer : Component
{
    public void DORotate(bool rightSide)
    {
    }
}
