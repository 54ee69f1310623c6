using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Game.Autopilot;
using Quillmarsh.Splotchwick;

namespace Gloopa.Bench;

/// <summary>Who plays the benchmarked scene; called after every frame, outside the measured time.</summary>
public interface IBenchPlayer
{
    string Name { get; }

    void Attach(GameRuntime runtime);

    void AfterFrame(GameRuntime runtime);

    /// <summary>Stops playing, so the next player has the game to itself.</summary>
    void Detach(GameRuntime runtime);
}

/// <summary>
/// A blind player: presses start, taps every 0.5 s, and declines the revive offer, so its runs are short and the
/// measured stretch holds many hits, game overs and reloads.
/// </summary>
public sealed class TapEveryHalfSecond : IBenchPlayer
{
    private const int TapEvery = 30;
    private int _frame;
    private int _panelFrames;
    private bool _playing;
    private int _loadsSeen = -1;

    public string Name => "tap every 0.5 s";

    public void Attach(GameRuntime runtime) => _playing = true;

    public void Detach(GameRuntime runtime) => _playing = false;

    public void AfterFrame(GameRuntime runtime)
    {
        if (!_playing)
        {
            return;
        }
        _frame++;
        // A touch can click the start button of a scene just loaded only once the scene has run a frame (the press
        // begins in one frame and ends in a later one), and by then every first-frame hook has run: clicking before
        // would start runs no player can start, with the star fields not yet listening for the start.
        var freshScene = runtime.Scenes.LoadCount != _loadsSeen;
        _loadsSeen = runtime.Scenes.LoadCount;
        var player = PlayerManager.Instance;
        var game = runtime.Components.FindFirst<GameManager>();
        if (player is null || game is null)
        {
            return;
        }
        if (!freshScene && game.buttonStart.IsActiveAndEnabled && game.buttonStart.OnClick.ListenerCount > 0 && !game.pointText.SceneObject.ActiveSelf)
        {
            game.buttonStart.Click();
            return;
        }
        if (player.PanelRevive.ActiveSelf)
        {
            if (++_panelFrames == 20)
            {
                Decline(runtime);
            }
            return;
        }
        _panelFrames = 0;
        if (_frame % TapEvery == 0)
        {
            var at = new Vector2(runtime.Screen.Width * 0.5f, runtime.Screen.Height * 0.85f);
            runtime.Input.FingerDown(0, at);
            runtime.Input.FingerUp(0, at);
        }
    }

    private static void Decline(GameRuntime runtime)
    {
        var buttons = new List<UiButton>();
        runtime.Components.FindAll(buttons, includeInactive: false);
        foreach (var b in buttons)
        {
            if (b.Name == "ButtonReviveDecline")
            {
                b.Click();
            }
        }
    }
}

/// <summary>The autopilot, playing on without a score limit.</summary>
public sealed class AutopilotPlayer : IBenchPlayer
{
    public string Name => "autopilot";

    private Autopilot? _bot;

    public void Attach(GameRuntime runtime) => _bot = Autopilot.Attach(runtime);

    public void Detach(GameRuntime runtime) => _bot?.SceneObject.Destroy();

    public void AfterFrame(GameRuntime runtime)
    {
    }
}
