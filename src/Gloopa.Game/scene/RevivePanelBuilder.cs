using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Game.Scene;

/// <summary>
/// The revive offer, shown by the player's game-over sequence and closed by its answer. It carries the
/// declining control; the accepting one (a reward ad) is added by the ads installer at
/// <see cref="SceneBuilderContext.ReviveAcceptSlot"/>.
/// </summary>
internal static class RevivePanelBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(SceneBuilderContext context, SceneObject canvas)
    {
        var panel = SceneUi.Group(canvas, "PanelRevive");
        SceneUi.Backdrop(panel, SceneUi.DimColor);
        SceneUi.Text(panel, "ReviveTitle", "CONTINUE?", Centre, new Vector2(0, 200), 72, SceneUi.TextColor);
        SceneUi.Text(panel, "ReviveHint", "keep your points and climb on from here", Centre, new Vector2(0, 130), 24, SceneUi.SoftTextColor);
        var player = context.Player;
        var marker = panel.AddComponent<Gloopa.Engine.UI.UiPanel>();
        marker.CancelButton = SceneUi.Button(panel, "ButtonReviveDecline", "NO THANKS", Centre, new Vector2(0, -150), new Vector2(280, 80),
            SceneUi.QuietButtonColor, () => player.RewardRespawnStatus(false), 30);
        context.ReviveAcceptSlot = new Vector2(0, 0);
        panel.SetActive(false);
        context.PanelRevive = panel;
        player.PanelRevive = panel;
    }
}
