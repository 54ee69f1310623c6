/*
 * Puts the physics on a root object and the drawing on its child, then publishes the player
 * through the context, so it must run after CameraManager is set and before RevivePanelBuilder
 * reads Player.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>The player: a dynamic body with a round collider, and the blob sprite on a child that carries the jump hook.</summary>
internal static class PlayerBuilder
{
    public static void Build(SceneBuilderContext context)
    {
        var player = new SceneObject("Player");
        player.AddComponent(new RigidBody2D { GravityScale = SceneValues.PlayerGravityScale });
        // Radius 0.55 makes a 1.1-unit circle under a 1.3-unit sprite, so the outer 0.1 on each
        // side touches nothing.
        player.AddComponent(new CircleCollider2D { Radius = SceneValues.PlayerColliderRadius });

        var sprite = new SceneObject("Player Sprite", player.Transform);
        sprite.AddComponent(new SpriteRenderer
        {
            Sprite = new Sprite(context.Assets.Player),
            Size = new Vector2(SceneValues.PlayerSpriteSize, SceneValues.PlayerSpriteSize),
            SortingOrder = SceneValues.SortingPlayer,
        });
        var rotate = sprite.AddComponent<RotateSpritePlayer>();

        var manager = player.AddComponent<PlayerManager>();
        manager.rotateSpritePlayer = rotate;
        manager.ConstantForceX = SceneValues.CrossSpeed;
        manager.ConstantForceY = SceneValues.ClimbSpeed;
        context.Player = manager;
        // The camera gets the root's transform, the one that carries the body, not the sprite
        // child's.
        context.CameraManager.player = player.Transform;
    }
}
