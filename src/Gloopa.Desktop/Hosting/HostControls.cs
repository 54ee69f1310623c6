using Gloopa.Desktop.Config;
using Gloopa.Desktop.Sound;
using Gloopa.Desktop.Window;
using Gloopa.Engine;
using Gloopa.Engine.Platform.Android;
using Gloopa.Game.Scene;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// Answers the program's own keys and window events: P and a lost focus or a minimised window pause;
/// Escape closes the front panel, else pauses (and on the pause panel quits); the arrows and Enter drive the
/// front panel; Up and Down change the volume while no panel is shown; F11 and Alt+Enter switch fullscreen;
/// M mutes and unmutes (kept in the settings). It also shows the address of a page no browser opened.
/// </summary>
internal sealed class HostControls
{
    public const string MutedKey = "MUTED";

    /// <summary>How long the address of a page that did not open stays on screen.</summary>
    public const double AddressSeconds = 6;

    private readonly GameWindow _window;
    private readonly GameRuntime _runtime;
    private readonly RaylibAudioOutput _audio;
    private readonly NoticeOverlay _notice;
    private bool _wasFocused;
    private bool _wasMinimised;
    private string? _unopened;

    public HostControls(GameWindow window, GameRuntime runtime, RaylibAudioOutput audio, NoticeOverlay notice)
    {
        _window = window;
        _runtime = runtime;
        _audio = audio;
        _notice = notice;
        Muted = runtime.Settings.GetInt(MutedKey, 0) == 1;
        if (Muted)
        {
            runtime.Log.Info("sound: muted (kept from the last time)");
        }
        _wasFocused = window.IsFocused;
        _wasMinimised = window.IsMinimised;
    }

    public bool Muted { get; private set; }

    /// <summary>Whether a panel is shown: the space bar is then no jump, and the arrows move its focus.</summary>
    public bool PanelShown => _runtime.Ui.Keyboard.FrontPanel is not null;

    /// <summary>Any thread: a page could not be opened; its address is shown from the next frame on.</summary>
    public void PageNotOpened(string url) => Interlocked.Exchange(ref _unopened, url);

    /// <summary>Sets the device volume from the music volume, or silence while muted.</summary>
    public void ApplyVolume() =>
        _audio.SetMasterVolume(Muted ? 0f : _runtime.Android.MusicVolume / (float)AndroidBridge.MusicMaxVolume);

    /// <summary>Answers this frame's keys; returns the volume steps left for the music volume.</summary>
    public int Apply(HostKey pressed, int volumeSteps)
    {
        var keyboard = _runtime.Ui.Keyboard;
        if (Has(pressed, HostKey.P))
        {
            PauseMenu.Current?.Toggle("P");
        }
        if (Has(pressed, HostKey.Escape))
        {
            Escape();
        }
        if (Has(pressed, HostKey.F11) || Has(pressed, HostKey.AltEnter))
        {
            _window.ToggleFullscreen();
            _runtime.Log.Info(_window.IsFullscreen ? "window: fullscreen" : "window: windowed");
        }
        if (Has(pressed, HostKey.M))
        {
            SetMuted(!Muted);
        }
        if (Has(pressed, HostKey.Enter))
        {
            keyboard.PressFocus();
        }
        var panel = PanelShown;
        if (Has(pressed, HostKey.Up))
        {
            volumeSteps += panel ? Move(-1) : 1;
        }
        if (Has(pressed, HostKey.Down))
        {
            volumeSteps += panel ? Move(1) : -1;
        }
        if (Has(pressed, HostKey.Left) && panel)
        {
            Move(-1);
        }
        if (Has(pressed, HostKey.Right) && panel)
        {
            Move(1);
        }
        var unopened = Interlocked.Exchange(ref _unopened, null);
        if (unopened is not null)
        {
            _notice.Show(_runtime.Clock.NowSeconds, AddressSeconds, "No browser opened. The page is at:", unopened);
        }
        return volumeSteps;
    }

    /// <summary>
    /// Pauses when the window loses the keyboard focus or is minimised (also when a script says so); getting
    /// the focus back leaves the game paused until the player resumes, and the shown panels take no press for
    /// their first half second again.
    /// </summary>
    public void WatchFocus(bool? scripted)
    {
        var focused = _window.IsFocused;
        var minimised = _window.IsMinimised;
        if ((_wasFocused && !focused) || scripted == false)
        {
            _runtime.Log.Info("window: focus lost");
            PauseMenu.Current?.Pause("focus lost");
        }
        if ((!_wasFocused && focused) || scripted == true)
        {
            _runtime.Log.Info("window: focus gained");
            // The click that gave the window back its focus lands on the pause panel (QUIT sits at its middle).
            _runtime.Ui.Keyboard.GuardShownPanels();
        }
        if (!_wasMinimised && minimised)
        {
            _runtime.Log.Info("window: minimised");
            PauseMenu.Current?.Pause("minimised");
        }
        else if (_wasMinimised && !minimised)
        {
            _runtime.Ui.Keyboard.GuardShownPanels();
        }
        _wasFocused = focused;
        _wasMinimised = minimised;
    }

    private void Escape()
    {
        if (_runtime.Ui.Keyboard.Cancel())
        {
            return;
        }
        if (PauseMenu.Current is { } menu)
        {
            // The pause panel's own cancel is QUIT, so a second Escape quits.
            menu.Pause("Escape");
        }
        else
        {
            _runtime.App.Quit();
        }
    }

    private void SetMuted(bool muted)
    {
        Muted = muted;
        _runtime.Settings.SetInt(MutedKey, muted ? 1 : 0);
        _runtime.Settings.Save();
        ApplyVolume();
        _runtime.Log.Info(muted ? "sound: muted" : "sound: unmuted");
        _notice.Show(_runtime.Clock.NowSeconds, 1.6, muted ? "Sound off (M to turn it on)" : "Sound on");
    }

    private int Move(int steps)
    {
        _runtime.Ui.Keyboard.MoveFocus(steps);
        return 0;
    }

    private static bool Has(HostKey pressed, HostKey key) => (pressed & key) != 0;
}
