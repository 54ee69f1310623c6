/*
 * Assembles the scene objects through which ads are asked for and shown, and wires their parts
 * together by direct references. Install is the entry point: it tests the static instances of the
 * ad player and the bridge separately, builds whichever is not live, then adds buttons to the
 * context's panels. BuildPlayer and BuildBridge skip that test when called directly. The class
 * keeps no state of its own, so Install relies on those two instance fields to avoid a second
 * copy.
 */
using System.Numerics;
using Gloopa.Engine.Audio;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.UI;
using Gloopa.Engine.Video;
using Korbex.Vantrel;

namespace Gloopa.Game.Scene;

/// <summary>
/// The ad delivery objects: the bridge with its message panel and the ad player with its full-window surface
/// (picture, progress bar, seconds left, low-volume warning), both surviving scene loads, and the revive
/// panel's accepting control. The long-lived objects are built only while no live instance exists.
/// </summary>
public static class AdObjects
{
    /// <summary>Sorting orders: the player's surface over every game panel, the bridge's message over the surface.</summary>
    public const int PlayerCanvasOrder = 900;

    public const int BridgeCanvasOrder = 950;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color SurfaceColor = new(0f, 0f, 0f, 1f);
    private static readonly Color BarBackColor = new(1f, 1f, 1f, 0.25f);

    /// <summary>
    /// Call once per scene build: the two buttons at the end are added on each call without a test,
    /// since they belong to the context's own panels.
    /// </summary>
    public static void Install(SceneBuilderContext context)
    {
        if (!IsLive(QX_AdPlay.instance, context))
        {
            BuildPlayer(context.Runtime);
        }
        if (!IsLive(VTLAdBridge.instance, context))
        {
            BuildBridge();
        }
        BuildReviveAccept(context);
        BuildRegularAdControl(context);
    }

    /// <summary>
    /// A static instance can outlive the runtime it was built in, so a component of another runtime
    /// counts as not live and a new one is built. Null fails the pattern too.
    /// </summary>
    private static bool IsLive(Component? c, SceneBuilderContext context) =>
        c is { IsLive: true } && c.Runtime == context.Runtime;

    /// <summary>The ad player on its own canvas, measured in screen pixels.</summary>
    public static QX_AdPlay BuildPlayer(Gloopa.Engine.GameRuntime runtime)
    {
        var root = new SceneObject("QX_AdPlay");
        root.AddComponent(new Canvas { SortingOrder = PlayerCanvasOrder });
        root.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        // Added after the canvas because AdCanvasFit looks the canvas up once when enabled, and
        // fits nothing without it.
        var fit = root.AddComponent<AdCanvasFit>();

        // One texture object is shared by the video player, the picture and the player's aV_RT;
        // replacing it in one place would disconnect the others.
        var texture = new RenderTexture("aV_RT", 16, 16);
        var videoObj = Stretched(root, "AdVideo");
        videoObj.AddComponent(new UiImage { Color = SurfaceColor, BlocksTouches = true });
        var video = videoObj.AddComponent(new VideoPlayer { TargetTexture = texture, PlayOnEnable = true });
        var pictureObj = new SceneObject("AdPicture", videoObj.Transform);
        // AdCanvasFit resizes its texts and the bar but not this rectangle, which starts at the
        // screen size of the moment of building and is handed to the player as aV_TL.
        var picture = pictureObj.AddComponent(new UiRect { Anchor = Centre, Pivot = Centre, Size = new Vector2(runtime.Screen.Width, runtime.Screen.Height) });
        pictureObj.AddComponent(new UiImage { Texture = texture, BlocksTouches = true });
        videoObj.SetActive(false);

        var audioObj = Stretched(root, "AdAudio");
        audioObj.AddComponent(new UiImage { Color = SurfaceColor, BlocksTouches = true });
        var audio = audioObj.AddComponent(new AudioSource { PlayOnEnable = true });
        // Fitting replaces the label's width of 600: a screen 1080 wide gives 1080 - 2 x 12 =
        // 1056.
        fit.AddText(Label(audioObj, "AdAudioTitle", "Advertisement", new Vector2(0, 40), 44, SceneUi.TextColor));
        fit.AddText(Label(audioObj, "AdAudioHint", "listen to the end to continue", new Vector2(0, -20), 26, SceneUi.SoftTextColor));
        audioObj.SetActive(false);

        var barObj = new SceneObject("AdProgressBar", root.Transform);
        // The width of 100 is provisional. Once fitted with the margin of 24 set next, a screen
        // 1080 wide gives 1080 - 2 x 24 = 1032, while the height of 14 stays.
        fit.Bar = barObj.AddComponent(new UiRect { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Position = new Vector2(0, 96), Size = new Vector2(100, 14) });
        fit.BarMargin = 24;
        barObj.AddComponent(new UiImage { Color = BarBackColor, CornerRadius = 7 });
        var fillObj = new SceneObject("AdProgress", barObj.Transform);
        fillObj.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        var progress = fillObj.AddComponent(new UiImage { Color = SceneUi.ButtonColor, CornerRadius = 7 });
        barObj.SetActive(false);

        var secondsObj = new SceneObject("AdSeconds", root.Transform);
        // Anchor and pivot share the top right corner, so the negative position moves the box 24
        // pixels inwards on both axes.
        secondsObj.AddComponent(new UiRect { Anchor = new Vector2(1f, 1f), Pivot = new Vector2(1f, 1f), Position = new Vector2(-24, -24), Size = new Vector2(120, 48) });
        var seconds = secondsObj.AddComponent(new UiText { FontSize = 40, Color = SceneUi.TextColor, Align = TextAlign.Right });

        var warning = Stretched(root, "LowVolumeWarning");
        warning.AddComponent(new UiImage { Color = SceneUi.DimColor, BlocksTouches = true });
        // Below the audio ad's own title and hint (around the centre) and above the progress bar, so no text covers another.
        fit.AddText(Label(warning, "LowVolumeTitle", "Turn the volume up", new Vector2(0, -110), 40, SceneUi.TextColor));
        // The title is 40 x 1.3 = 52 high and reaches down to -136; this hint is 31.2 high and
        // starts at -142.4, leaving 6.4 between them.
        fit.AddText(Label(warning, "LowVolumeHint", "the ad goes on when you can hear it", new Vector2(0, -158), 24, SceneUi.SoftTextColor));
        warning.SetActive(false);

        // The fields are filled after AddComponent returns, so code that runs while the component
        // is being added cannot count on them.
        var player = root.AddComponent<QX_AdPlay>();
        player.adVideoSource = video;
        player.aV_RT = texture;
        player.aV_TL = picture;
        player.adAudioSource = audio;
        player.seconds = seconds;
        player.progress = progress;
        player.progressFill = false;
        player.minVolumePercentage = 0.3f;
        player.LowVolumeWarning = warning;
        return player;
    }

    /// <summary>The ad bridge with its message panel: try again, or give the reward up.</summary>
    public static VTLAdBridge BuildBridge()
    {
        var root = SceneUi.Canvas("VTLAdBridge", BridgeCanvasOrder);
        var panel = SceneUi.Group(root, "AdMessagePanel");
        SceneUi.Backdrop(panel, SceneUi.DimColor);
        SceneUi.Text(panel, "AdMessageTitle", "NO AD RIGHT NOW", Centre, new Vector2(0, 180), 54, SceneUi.TextColor);
        SceneUi.Text(panel, "AdMessageHint", "the ad could not be loaded", Centre, new Vector2(0, 120), 26, SceneUi.SoftTextColor);
        // The bridge sits on the root, not on the panel, so hiding the panel leaves it active. It
        // must exist before the buttons, whose click handlers capture it.
        var bridge = root.AddComponent<VTLAdBridge>();
        var marker = panel.AddComponent<UiPanel>();
        marker.DefaultButton = SceneUi.Button(panel, "ButtonAdRetry", "TRY AGAIN", Centre, new Vector2(0, 0), new Vector2(300, 90),
            SceneUi.ButtonColor, () => bridge.RetryLoadAdRewarded(true), 32);
        marker.CancelButton = SceneUi.Button(panel, "ButtonAdGiveUp", "GIVE UP", Centre, new Vector2(0, -120), new Vector2(300, 80),
            SceneUi.QuietButtonColor, () => bridge.RetryLoadAdRewarded(false), 28);
        panel.SetActive(false);
        bridge.displaymessage = panel;
        return bridge;
    }

    private static void BuildReviveAccept(SceneBuilderContext context)
    {
        var player = context.Player;
        var accept = SceneUi.Button(context.PanelRevive, "ButtonReviveAccept", "WATCH AD", Centre, context.ReviveAcceptSlot, new Vector2(320, 96),
            SceneUi.ButtonColor, () => player.LoadAdRevival(), 34);
        // A revive panel without a UiPanel still gets its button, just not as the default one.
        if (context.PanelRevive.GetComponent<UiPanel>() is { } marker)
        {
            marker.DefaultButton = accept;
        }
    }

    /// <summary>A small control under the waiting menu's buttons that asks for a regular ad; it hides with the menu.</summary>
    private static void BuildRegularAdControl(SceneBuilderContext context)
    {
        // The bridge is looked up at click time, so a bridge built later is found; with none, the
        // click does nothing.
        SceneUi.Button(context.Menu, "ButtonWatchAd", "WATCH AN AD", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(220, 44),
            SceneUi.QuietButtonColor, () => VTLAdBridge.instance?.LoadAdNormal(), 22);
    }

    private static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent(new UiRect { Stretch = true, Size = Vector2.Zero });
        return obj;
    }

    /// <summary>
    /// Returns the rectangle so the caller can pass it to AddText, which changes the width and
    /// keeps the height of 1.3 times the font size.
    /// </summary>
    private static UiRect Label(SceneObject parent, string name, string text, Vector2 position, float size, Color color)
    {
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent(new UiRect { Anchor = Centre, Pivot = Centre, Position = position, Size = new Vector2(600, size * 1.3f) });
        obj.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Align = TextAlign.Center });
        return rect;
    }
}
