using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Gloopa.Game.Scene;

/// <summary>The game's canvas: the score texts, the waiting-state menu with the start control, and the revive panel.</summary>
internal static class UiBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static UiTexts Build(SceneBuilderContext context)
    {
        var canvas = SceneUi.Canvas("Canvas", 0);
        context.Canvas = canvas;

        var point = SceneUi.Text(canvas, "PointText", "0", Top, new Vector2(0, -110), 110, SceneUi.TextColor);
        var best = SceneUi.Text(canvas, "BestText", "best: 0", Top, new Vector2(0, -200), 34, SceneUi.SoftTextColor);

        var menu = SceneUi.Group(canvas, "Menu");
        menu.AddComponent<HideOnGameStarted>();
        context.Menu = menu;
        // Where the point text shows during a run: free while the menu waits.
        SceneUi.Text(menu, "LastText", string.Empty, Top, new Vector2(0, -150), 34, SceneUi.SoftTextColor).SceneObject.AddComponent<LastScoreText>();
        SceneUi.Text(menu, "Title", "GLOOPA", Centre, new Vector2(0, 190), 96, SceneUi.TextColor);
        SceneUi.Text(menu, "Hint", "tap to jump across, score on each wall", Centre, new Vector2(0, 120), 22, SceneUi.SoftTextColor);
        var start = BuildStartControl(menu);

        RevivePanelBuilder.Build(context, canvas);
        return new UiTexts(point, best, start);
    }

    /// <summary>
    /// The whole screen is the start control (a one-touch game: any tap, click or the space bar starts),
    /// drawn as a "tap to play" pill; buttons added to the menu later sit in front of it.
    /// </summary>
    private static UiButton BuildStartControl(SceneObject menu)
    {
        var area = new SceneObject("ButtonStart", menu.Transform);
        area.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        area.AddComponent(new UiImage { Color = Gloopa.Engine.Rendering.Color.Clear });
        var button = area.AddComponent(new UiButton());
        var pill = SceneUi.Rect(area, "ButtonStart Pill", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(300, 90));
        pill.AddComponent(new UiImage { Color = SceneUi.ButtonColor, CornerRadius = 45, BlocksTouches = false });
        var label = SceneUi.Rect(pill, "ButtonStart Label", Centre, Vector2.Zero, new Vector2(300, 90));
        label.AddComponent(new UiText { Text = "TAP TO PLAY", FontSize = 40, Color = SceneUi.TextColor });
        return button;
    }
}

internal readonly record struct UiTexts(UiText Point, UiText Best, UiButton Start);
