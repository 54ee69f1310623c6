using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// "GAME OVER" with the run's score and the best score, over the frozen field from the end of the run until
/// the scene reloads; it also writes the run's end to the log with both numbers.
/// </summary>
public sealed class GameOverBanner : Component
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public SceneObject Group = null!;

    public UiText Score = null!;

    public UiText Best = null!;

    public GameManager? Game;

    public static void Install(SceneBuilderContext context)
    {
        var holder = new SceneObject("GameOver", context.Canvas.Transform);
        holder.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        var banner = holder.AddComponent<GameOverBanner>();
        var group = SceneUi.Rect(holder, "GameOverBox", Centre, new Vector2(0, 40), new Vector2(440, 300));
        group.AddComponent(new UiImage { Color = new Gloopa.Engine.Rendering.Color(0.02f, 0.02f, 0.08f, 0.88f), CornerRadius = 28, BlocksTouches = false });
        SceneUi.Text(group, "GameOverTitle", "GAME OVER", Centre, new Vector2(0, 80), 64, SceneUi.TextColor);
        banner.Score = SceneUi.Text(group, "GameOverScore", string.Empty, Centre, new Vector2(0, -5), 48, SceneUi.ButtonColor);
        banner.Best = SceneUi.Text(group, "GameOverBest", string.Empty, Centre, new Vector2(0, -80), 32, SceneUi.SoftTextColor);
        group.SetActive(false);
        banner.Group = group;
        banner.Game = context.GameManager;
    }

    protected override void OnEnabled() => GameManager.OnGameEnded += Show;

    protected override void OnDisabled() => GameManager.OnGameEnded -= Show;

    private void Show()
    {
        var score = Game is { IsLive: true } game ? game.GetPoint() : 0;
        // The score is stored right after this event; the best shown already counts this run.
        var best = Math.Max(ScoreManager.GetBestScore(), score);
        Score.Text = "score " + score;
        Best.Text = "best " + best;
        Group.SetActive(true);
        Runtime.Log.Notice("run ended: score " + score + ", best " + best + (score > ScoreManager.GetBestScore() ? " (new best)" : string.Empty));
    }
}
