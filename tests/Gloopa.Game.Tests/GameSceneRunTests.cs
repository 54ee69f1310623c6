using Gloopa.Engine.Core;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The real game scene, headless: start, climb, jump, score, hit, reload.</summary>
public class GameSceneRunTests
{
    private static GameManager Game(GameTestRuntime t) => t.Runtime.Components.FindFirst<GameManager>()!;

    [Fact]
    public void The_scene_sets_itself_up_in_the_waiting_state()
    {
        using var t = new GameTestRuntime();
        GameScene.Register(t.Runtime, Array.Empty<Action<SceneBuilderContext>>());
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        t.Step();

        var game = Game(t);
        Assert.False(game.pointText.SceneObject.ActiveSelf);
        Assert.Equal("best: 0", game.bestScoreText.Text);
        Assert.Equal(20, game.obstacleRectanglePrefabList.Count);
        Assert.Equal(20, game.obstacleCarrePrefabList.Count);
        Assert.Equal(0, game.GetCount());
        Assert.Equal(1f / 60f, t.Runtime.Time.FixedStep);
        Assert.Equal(60, t.Runtime.Time.TargetFrameRate);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }
}
