using System.Numerics;
using Gloopa.Engine.UI;

namespace Gloopa.Game.Scene;

/// <summary>
/// The pause panel, on a canvas above everything else (the ad surface and the offline cover included):
/// RESUME, RESTART and QUIT, and the keys of the game. Escape on it presses QUIT.
/// </summary>
public static class PausePanel
{
    /// <summary>Above the offline cover (999), so a pause is always seen and can always be ended.</summary>
    public const int CanvasOrder = 1000;

    /// <summary>The keys, as the panel lists them.</summary>
    public static readonly string[] KeyLines =
    [
        "tap, click or Space: jump",
        "P: pause    Esc: back / quit",
        "F11 or Alt+Enter: fullscreen",
        "- and +: volume    M: mute",
        "arrows and Enter: choose in a panel",
    ];

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Install(SceneBuilderContext context)
    {
        var root = SceneUi.Canvas("PauseMenu", CanvasOrder);
        var panel = SceneUi.Group(root, "PausePanel");
        var marker = panel.AddComponent<UiPanel>();
        SceneUi.Backdrop(panel, new Gloopa.Engine.Rendering.Color(0.02f, 0.02f, 0.08f, 0.86f));
        SceneUi.Text(panel, "PauseTitle", "PAUSED", Centre, new Vector2(0, 330), 80, SceneUi.TextColor);
        var menu = root.AddComponent<PauseMenu>();
        menu.Panel = panel;
        menu.Game = context.GameManager;
        var resume = SceneUi.Button(panel, "ButtonResume", "RESUME", Centre, new Vector2(0, 190), new Vector2(300, 86),
            SceneUi.ButtonColor, menu.Resume, 34);
        SceneUi.Button(panel, "ButtonPauseRestart", "RESTART", Centre, new Vector2(0, 85), new Vector2(300, 76),
            SceneUi.QuietButtonColor, menu.Restart, 30);
        var quit = SceneUi.Button(panel, "ButtonPauseQuit", "QUIT", Centre, new Vector2(0, -10), new Vector2(300, 76),
            SceneUi.QuietButtonColor, menu.Quit, 30);
        for (var i = 0; i < KeyLines.Length; i++)
        {
            SceneUi.Text(panel, "PauseKeys" + i, KeyLines[i], Centre, new Vector2(0, -120 - i * 40), 24, SceneUi.SoftTextColor);
        }
        marker.DefaultButton = resume;
        marker.CancelButton = quit;
        panel.SetActive(false);
    }
}
