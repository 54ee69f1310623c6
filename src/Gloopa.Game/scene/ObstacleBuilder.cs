using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// The bar and square templates the obstacle pools copy. Their names hold "Rectangle" and "Carre", which
/// copies keep as a prefix and the player tests on contact. Each carries the once-a-second behind test:
/// an obstacle goes back to its pool a little more than half a screen below the player, out of sight.
/// The distance rule (10 units every frame) would switch obstacles off as they are placed 30 units ahead,
/// and a trigger sweeper would only repeat the behind test, so obstacles carry neither.
/// </summary>
internal static class ObstacleBuilder
{
    public static readonly Color BarColor = new(1f, 0.42f, 0.35f, 1f);
    public static readonly Color SquareColor = new(1f, 0.8f, 0.3f, 1f);

    public static Transform BuildBar(SceneBuilderContext context) => Build(
        "Rectangle", context.Assets.Bar, BarColor,
        new Vector2(SceneValues.BarLength, SceneValues.BarThickness),
        new Vector2(SceneValues.BarLength, SceneValues.BarColliderThickness));

    public static Transform BuildSquare(SceneBuilderContext context) => Build(
        "Carre", context.Assets.Square, SquareColor,
        new Vector2(SceneValues.SquareSize, SceneValues.SquareSize),
        new Vector2(SceneValues.SquareColliderSize, SceneValues.SquareColliderSize));

    private static Transform Build(string name, Texture texture, Color color, Vector2 drawSize, Vector2 colliderSize)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent(new SpriteRenderer
        {
            Sprite = new Sprite(texture),
            Size = drawSize,
            Color = color,
            SortingOrder = SceneValues.SortingObstacles,
        });
        template.AddComponent(new BoxCollider2D { Size = colliderSize });
        template.AddComponent<CheckIfOutOfScreen>();
        return template.Transform;
    }
}
