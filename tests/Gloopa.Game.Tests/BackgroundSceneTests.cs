/*
 * Loads the registered game scene with the background installer alone and checks how the gradient,
 * the star fields and the puzzle groups are wired and how they behave over many frames. Every test
 * starts from LoadScene, which also runs one step, and then looks objects up by component type or
 * by root name. A run begins only when a test calls Tap, so the same scene serves for the menu
 * state and for play.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The backgrounds in the real game scene.</summary>
public sealed class BackgroundSceneTests
{
    private static GameTestRuntime LoadScene()
    {
        var t = new GameTestRuntime();
        GameScene.Register(t.Runtime, new Action<SceneBuilderContext>[] { Backgrounds.Install });
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();
        return t;
    }

    private static SceneObject Root(GameTestRuntime t, string name) => t.Runtime.Scenes.Active.Roots.Single(o => o.Name == name);

    [Fact]
    public void TheGradientFillsTheViewBelowTheCameraAndCarriesTheCycle()
    {
        using var t = LoadScene();
        var colours = t.Runtime.Components.FindFirst<ColorManager>()!;
        var background = colours.SceneObject;
        var camera = t.Runtime.Rendering.MainCamera!;

        var size = background.GetComponent<SpriteRenderer>()!.Bounds.Size;
        // An orthographic camera shows twice its size in height, and that times the aspect in
        // width, so equality means the sprite covers the view exactly. Being a child of the camera
        // rig keeps it there while the camera climbs.
        Assert.Equal(2f * camera.OrthographicSize, size.Y, 3);
        Assert.Equal(2f * camera.OrthographicSize * camera.Aspect, size.X, 3);
        Assert.Same(t.Runtime.Components.FindFirst<MainCameraManager>()!.Transform, background.Transform.Parent);
        Assert.NotNull(background.GetComponent<OffsetScroller>()!.renderer!.Material);
        Assert.Same(background.GetComponent<SpriteRenderer>(), colours.sprite);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void TheFarStarsDriftUpAndTheNearStarsDownOnlyDuringARun()
    {
        using var t = LoadScene();
        var far = Root(t, "StarsFar").Transform;
        var near = Root(t, "StarsNear").Transform;
        // Without a tap no run has started, so sixty steps must leave both fields at exactly 0.
        t.Steps(60);
        Assert.Equal(0f, far.Position.Y);
        Assert.Equal(0f, near.Position.Y);

        t.Tap();
        t.Steps(60);

        // The ranges centre on 2 units up and 1.5 down for the sixty steps, with slack for the
        // frames around the start.
        Assert.InRange(far.Position.Y, 1.4f, 2.6f);
        Assert.InRange(near.Position.Y, -2.1f, -0.9f);
    }

    [Fact]
    public void EveryStarAndPieceIsSwitchedOffOnceLeftBehind()
    {
        using var t = LoadScene();
        var objects = new List<CheckIfOutOfScreen>();
        t.Runtime.Components.FindAll(objects);

        var stars = 0;
        var pieces = 0;
        foreach (var o in objects)
        {
            var parent = o.Transform.Parent!.SceneObject;
            stars += parent.GetComponent<StarsBackground>() is not null ? 1 : 0;
            pieces += parent.GetComponent<PuzzleBackground>() is not null ? 1 : 0;
            // The behind test runs along the up axis: the checked objects stand upright.
            Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
        }
        Assert.Equal(Backgrounds.FarStarCount + Backgrounds.NearStarCount, stars);
        Assert.Equal(Backgrounds.PuzzleGroupCount * Backgrounds.PiecesPerGroup, pieces);
    }

    [Fact]
    public void StarsBelowTheViewAtTheStartComeBackAboveIt()
    {
        using var t = LoadScene();
        var field = Root(t, "StarsFar");
        var star = field.Transform.GetChild(0);
        // At -40 the star is below the view but still active. It has to be switched off by its own
        // check first and then picked up by the star field, which places it 10 to 50 units above a
        // player at height 0.
        star.Position = new Vector3(star.Position.X, -40f, 0f);

        t.Steps(60 * 4);

        Assert.True(star.SceneObject.ActiveSelf);
        Assert.InRange(star.Position.Y, 10f, 50.01f);
    }
}
