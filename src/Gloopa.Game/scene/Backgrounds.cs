using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Platform;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// What lies behind the play field, back to front: the gradient that fills the view, scrolls slowly
/// downwards and carries the cycling colour; a far star field that drifts up during a run (so it passes
/// slower than the walls); groups of puzzle pieces; and a near star field that drifts down (so it passes
/// faster). Whatever the player leaves behind is switched off and placed above again.
/// </summary>
public static class Backgrounds
{
    public const int SortingBackground = -100;
    public const int SortingFarStars = -90;
    public const int SortingPuzzle = -80;
    public const int SortingNearStars = -70;

    /// <summary>Texture lengths per game second: with the gradient one view high, about 1 unit a second.</summary>
    public const float BackgroundScrollSpeed = 0.04f;

    public const int FarStarCount = 40;
    public const int NearStarCount = 18;
    public const int PuzzleGroupCount = 3;
    public const int PiecesPerGroup = 3;

    /// <summary>A first colour in the cycle's own range, so the start does not fade in from white.</summary>
    public static readonly AAColor FirstColour = new(0.7f, 0.35f, 0.5f, 1f);

    private static readonly Color[] PieceTints =
    {
        new(0.55f, 0.85f, 1f, 0.55f),
        new(1f, 0.6f, 0.85f, 0.55f),
        new(0.75f, 0.6f, 1f, 0.55f),
    };

    public static void Install(SceneBuilderContext context)
    {
        // Layout uses the engine's generator: the game's shared generator belongs to the run.
        var random = context.Runtime.Random;
        BuildBackground(context);
        BuildStars(context, random, "StarsFar", FarStarCount, 1f, new Color(0.8f, 0.85f, 1f, 0.45f), SortingFarStars, moveUp: true, 1.5f, 2.5f);
        for (var i = 0; i < PuzzleGroupCount; i++)
        {
            BuildPuzzleGroup(context, random, i);
        }
        BuildStars(context, random, "StarsNear", NearStarCount, 1.7f, new Color(1f, 1f, 1f, 0.8f), SortingNearStars, moveUp: false, 1f, 2f);
    }

    /// <summary>The gradient hangs below the camera rig, so it stays in view; only its texture moves.</summary>
    private static void BuildBackground(SceneBuilderContext context)
    {
        var texture = context.Assets.Background;
        var background = new SceneObject("Background", context.CameraManager.Transform);
        background.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        var renderer = background.AddComponent(new SpriteRenderer
        {
            Sprite = new Sprite(texture),
            Material = new Material("Background", texture),
            Color = FirstColour,
            SortingOrder = SortingBackground,
        });
        background.AddComponent<ResizeBackgroundSize>();
        var scroller = background.AddComponent<OffsetScroller>();
        scroller.renderer = renderer;
        scroller.scrollSpeed = BackgroundScrollSpeed;
        var colours = background.AddComponent<ColorManager>();
        colours.sprite = renderer;
    }

    private static void BuildStars(SceneBuilderContext context, EngineRandom random, string name, int count, float size, Color tint,
        int sorting, bool moveUp, float minSpeed, float maxSpeed)
    {
        var field = new SceneObject(name);
        field.AddComponent<StarsBackground>();
        var drift = field.AddComponent<ChangeSpeedStars>();
        drift.moveUp = moveUp;
        drift.min = minSpeed;
        drift.max = maxSpeed;
        var sprite = new Sprite(context.Assets.Star);
        var halfWidth = SceneValues.OrthographicSize * 9f / 16f;
        for (var i = 0; i < count; i++)
        {
            var star = new SceneObject(name + " Star " + i, field.Transform);
            // Spread over the first view and the band above it that the recycler keeps filled.
            star.Transform.Position = new Vector3(random.Range(-halfWidth, halfWidth), random.Range(-SceneValues.OrthographicSize, 50f), 0f);
            var k = random.Range(0.2f, 0.5f);
            star.Transform.LocalScale = new Vector3(k, k, k);
            star.AddComponent(new SpriteRenderer { Sprite = sprite, Size = new Vector2(size, size), Color = tint, SortingOrder = sorting });
            star.AddComponent<CheckIfOutOfScreen>();
        }
    }

    private static void BuildPuzzleGroup(SceneBuilderContext context, EngineRandom random, int index)
    {
        var group = new SceneObject("Puzzle " + index);
        group.Transform.Position = new Vector3(index % 2 == 0 ? -2.5f : 2.5f, 8f + index * 30f, 0f);
        var recycler = group.AddComponent<PuzzleBackground>();
        recycler.player = context.Player.Transform;
        var drift = group.AddComponent<ChangeSpeedStars>();
        drift.moveUp = true;
        drift.min = 2f;
        drift.max = 3f;
        var sprite = new Sprite(context.Assets.PuzzlePiece);
        for (var i = 0; i < PiecesPerGroup; i++)
        {
            // The off-screen test runs along the piece's up axis, so the piece stays upright and only its picture turns.
            var piece = new SceneObject("Puzzle " + index + " Piece " + i, group.Transform);
            piece.Transform.LocalPosition = new Vector3(random.Range(-3f, 3f), i * 2.6f + random.Range(-0.6f, 0.6f), 0f);
            piece.AddComponent<CheckIfOutOfScreen>();
            var picture = new SceneObject("Puzzle " + index + " Piece " + i + " Picture", piece.Transform);
            picture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.Range(-0.6f, 0.6f));
            var side = random.Range(1.8f, 2.8f);
            picture.AddComponent(new SpriteRenderer
            {
                Sprite = sprite,
                Size = new Vector2(side, side),
                Color = PieceTints[(index + i) % PieceTints.Length],
                SortingOrder = SortingPuzzle,
            });
        }
    }
}
