using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// The buttons around the start control: leaderboard, more games and quit under it in the waiting menu.
/// Their images take the cycling colour until shortly after a run starts. Nothing sits over the play field
/// during a run: restarting is on the pause panel.
/// </summary>
public static class MenuButtons
{
    private static readonly Vector2 MenuRowAnchor = new(0.5f, 0.25f);
    private static readonly Vector2 MenuButtonSize = new(136, 60);

    public static void Install(SceneBuilderContext context)
    {
        var menu = context.Menu;
        var handlers = new SceneObject("MenuButtons", menu.Transform);
        handlers.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        var leaderboard = handlers.AddComponent<ButtonLeaderboard>();
        var moreGames = handlers.AddComponent<OpenMoreGames>();

        Colour(SceneUi.Button(handlers, "ButtonLeaderboard", "SCORES", MenuRowAnchor, new Vector2(-150, -115), MenuButtonSize,
            SceneUi.QuietButtonColor, leaderboard.OnClicked, 22));
        Colour(SceneUi.Button(handlers, "ButtonMoreGames", "MORE GAMES", MenuRowAnchor, new Vector2(0, -115), MenuButtonSize,
            SceneUi.QuietButtonColor, moreGames.OnClicked, 19));
        Colour(SceneUi.Button(handlers, "ButtonQuit", "QUIT", MenuRowAnchor, new Vector2(150, -115), MenuButtonSize,
            SceneUi.QuietButtonColor, leaderboard.QuitGame, 22));
    }

    private static void Colour(UiButton button)
    {
        var follow = button.SceneObject.AddComponent<UpdateButtonColor>();
        follow.image = button.SceneObject.GetComponent<UiImage>();
    }
}
