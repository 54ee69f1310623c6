namespace Gloopa.Game.Scene;

/// <summary>
/// The numbers the game scene is built with, and why. World units: the window shows a portrait 9:16
/// picture, 2 x <see cref="OrthographicSize"/> units high; at 960 pixels one unit is about 40 pixels.
/// </summary>
public static class SceneValues
{
    /// <summary>
    /// Half the visible height. Two limits meet here: the walls at +-5.95 with their 1-unit thickness must
    /// fit in the visible half-width (11.8 x 9/16 = 6.64 > 6.45), and a wall segment of 24.4 units must have
    /// its partner already covering the top of the view when it leaves at the bottom (needs less than 12.2;
    /// the 0.4 left over absorbs the frame or two before a segment is moved).
    /// </summary>
    public const float OrthographicSize = 11.8f;

    /// <summary>The camera sits back on the z axis so everything at z = 0 and z = -1 is in front of it.</summary>
    public const float CameraZ = -10f;

    /// <summary>
    /// Climbing speed. With obstacles 5 units apart this is about one obstacle a second, and the half screen
    /// above the player (11.8 units) gives two seconds to see each one coming.
    /// </summary>
    public const float ClimbSpeed = 5.5f;

    /// <summary>
    /// Speed across. The player travels 9.8 units between the walls in 0.65 s and climbs 3.6 units while
    /// doing so: a crossing fits between two rungs of the ladder, so every obstacle pattern can be passed.
    /// </summary>
    public const float CrossSpeed = 15f;

    /// <summary>
    /// Gravity only acts inside one frame (the climb speed is reset every frame) and during the 0.3 s start
    /// hop, where it softens the launch so the camera's first catch-up is small.
    /// </summary>
    public const float PlayerGravityScale = 1f;

    /// <summary>Drawn size of the blob; its collider is a little smaller so a graze that looks clear is clear.</summary>
    public const float PlayerSpriteSize = 1.3f;
    public const float PlayerColliderRadius = 0.55f;

    public const float WallThickness = 1f;

    /// <summary>A segment is a hair longer than the leap step so the two segments overlap instead of leaving a seam.</summary>
    public const float WallSegmentLength = 24.5f;

    /// <summary>
    /// Bars are placed with their centre 6 to 13 units out on either side, so their length decides how far
    /// they reach in: at 17 units a bar reaches between 1 and 8 units into the 10.9-unit field, always
    /// leaving the opposite wall free (at least 2.9 units; the player is 1.1 wide).
    /// </summary>
    public const float BarLength = 17f;
    public const float BarThickness = 0.6f;
    public const float BarColliderThickness = 0.5f;

    /// <summary>Squares lie with their centre within 3 units of the middle: they never touch a climbing player at a wall.</summary>
    public const float SquareSize = 1.2f;
    public const float SquareColliderSize = 1.1f;

    public const float MusicVolume = 0.5f;
    public const float EffectsVolume = 0.9f;

    /// <summary>Walls are drawn over the obstacles, so a bar seems to come out of its wall.</summary>
    public const int SortingObstacles = 1;
    public const int SortingWalls = 2;
    public const int SortingPlayer = 5;
    public const int SortingParticles = 10;
}
