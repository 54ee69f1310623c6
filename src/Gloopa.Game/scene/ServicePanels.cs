using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// The objects of the connectivity and diagnostics area: the offline cover with its message and restart
/// boxes, the push start-up, and the developer log panel with its toggle. The offline cover and the log
/// panel survive scene loads; the copies a reload builds destroy themselves.
/// </summary>
public static class ServicePanels
{
    // Above the game and its panels, below the ad surface (900) so a playing ad covers the whole window.
    public const int DevLogCanvasOrder = 850;

    private const float DevLogTitleHeight = 44f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Color BoxColor = new(0.12f, 0.12f, 0.24f, 0.96f);
    private static readonly Color CoverColor = new(0.02f, 0.02f, 0.08f, 0.92f);
    private static readonly Color LogColor = new(0f, 0f, 0f, 0.8f);

    public static void InstallOfflineCheck(SceneBuilderContext context)
    {
        // The component sets the canvas above every other one when it is created.
        var root = SceneUi.Canvas("DeviceOffline", 0);
        var check = root.AddComponent<DeviceOffline>();

        var cover = SceneUi.Group(root, "OfflinePanel");
        SceneUi.Backdrop(cover, CoverColor);
        // A panel without a cancel control: Escape pauses over it, and QUIT is always within reach.
        cover.AddComponent<UiPanel>();
        var quitter = cover.AddComponent<ButtonLeaderboard>();

        var offlineBox = Box(cover, "OfflineBox");
        SceneUi.Text(offlineBox, "OfflineTitle", "NO CONNECTION", Centre, new Vector2(0, 90), 44, SceneUi.TextColor);
        SceneUi.Text(offlineBox, "OfflineHint", "waiting for the internet to come back", Centre, new Vector2(0, 30), 22, SceneUi.SoftTextColor);
        var retry = offlineBox.AddComponent<RetryIndicator>();
        retry.Check = check;
        retry.Button = SceneUi.Button(offlineBox, "ButtonRetry", RetryIndicator.IdleLabel, Centre, new Vector2(0, -70), new Vector2(260, 70),
            SceneUi.ButtonColor, retry.Retry, 30);
        retry.Label = retry.Button.SceneObject.GetComponentInChildren<UiText>();

        var restartBox = Box(cover, "RestartBox");
        SceneUi.Text(restartBox, "RestartTitle", "BACK ONLINE", Centre, new Vector2(0, 90), 44, SceneUi.TextColor);
        SceneUi.Text(restartBox, "RestartHint", "restart the game to go on", Centre, new Vector2(0, 30), 22, SceneUi.SoftTextColor);
        SceneUi.Button(restartBox, "ButtonRestartGame", "RESTART", Centre, new Vector2(0, -70), new Vector2(220, 70),
            SceneUi.ButtonColor, () => RestartAfterOffline(check), 30);
        restartBox.SetActive(false);
        SceneUi.Button(cover, "ButtonOfflineQuit", "QUIT", Centre, new Vector2(0, -230), new Vector2(220, 64),
            SceneUi.QuietButtonColor, quitter.QuitGame, 28);

        cover.SetActive(false);
        check.OfflinePanel = cover;
        check.OfflineBox = offlineBox;
        check.RestartBox = restartBox;
    }

    /// <summary>
    /// A check that demanded a restart has ended for good, so the restart takes it down with the scene:
    /// the reloaded scene builds a fresh one that probes again.
    /// </summary>
    private static void RestartAfterOffline(DeviceOffline check)
    {
        check.SceneObject.Destroy();
        Utils.ReloadScene();
    }

    public static void InstallPush(SceneBuilderContext context)
    {
        var push = new SceneObject("OneSignal_Manager");
        push.AddComponent<OneSignal_Manager>().APP_ID = GameConfig.Current.PushAppId;
    }

    public static void InstallDevLog(SceneBuilderContext context)
    {
        var root = SceneUi.Canvas("Devlogger", DevLogCanvasOrder);
        var logger = root.AddComponent<Devlogger>();

        // The text fills its whole rectangle, so the title sits on a bar of its own just above it; the bar is a
        // child of the text's object, which the toggle shows and hides, so both go together.
        var panel = SceneUi.Rect(root, "DevLogText", Centre, new Vector2(0, 40 - DevLogTitleHeight / 2), new Vector2(500, 640 - DevLogTitleHeight));
        panel.AddComponent(new UiImage { Color = LogColor, CornerRadius = 12, BlocksTouches = true });
        logger.msg = panel.AddComponent(new UiText { FontSize = 18, Color = SceneUi.SoftTextColor, Align = TextAlign.Left });
        var titleBar = SceneUi.Rect(panel, "DevLogTitleBar", new Vector2(0.5f, 1f), new Vector2(0, DevLogTitleHeight / 2), new Vector2(500, DevLogTitleHeight));
        titleBar.AddComponent(new UiImage { Color = LogColor, CornerRadius = 12, BlocksTouches = true });
        SceneUi.Text(titleBar, "DevLogTitle", "DEVELOPER LOG", Centre, Vector2.Zero, 20, SceneUi.TextColor);
        var feed = root.AddComponent<DevLogFeed>();
        feed.Panel = panel;
        panel.AddComponent(new DevLogFeed.PanelShown { Feed = feed });
        panel.SetActive(false);

        // The toggle is a developer's tool: players never see it.
        if (!GameConfig.Current.Dev)
        {
            return;
        }
        var toggle = SceneUi.Button(root, "ButtonDevLog", "Open Log", BottomLeft, new Vector2(112, 26), new Vector2(100, 34),
            new Color(0.2f, 0.2f, 0.3f, 0.6f), logger.ToggleLogger, 16);
        logger.buttonText = toggle.SceneObject.GetComponentInChildren<UiText>();
        panel.AddComponent<UiPanel>().CancelButton = toggle;
    }

    private static SceneObject Box(SceneObject parent, string name)
    {
        var box = SceneUi.Rect(parent, name, Centre, Vector2.Zero, new Vector2(440, 300));
        box.AddComponent(new UiImage { Color = BoxColor, CornerRadius = 24 });
        return box;
    }
}
