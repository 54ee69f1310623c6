using System.Diagnostics;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Sound;
using Gloopa.Desktop.Window;
using Gloopa.Engine;
using Gloopa.Engine.Platform.Android;
using Gloopa.Game.Scene;
using Raylib_cs;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// One frame after another: read the input, step the engine, play the sound, draw the world and the UI. Ends on
/// Escape, the window's close button, the game's quit control or after --frames; the frame it ends on is drawn
/// (and saved with --screenshot).
/// </summary>
internal sealed class FrameLoop
{
    /// <summary>Colour of the bars beside a window wider or taller than the game.</summary>
    private static readonly Raylib_cs.Color Letterbox = new(8, 7, 18, 255);

    private readonly GameWindow _window;
    private readonly GameRuntime _runtime;
    private readonly RaylibAudioOutput _audio;
    private readonly DesktopOptions _options;
    private readonly InputPump _input = new();
    private readonly ScriptPlayer? _script;
    private readonly FrameStats _stats = new();
    private int _targetFps = -2;

    public FrameLoop(GameWindow window, GameRuntime runtime, RaylibAudioOutput audio, DesktopOptions options)
    {
        _window = window;
        _runtime = runtime;
        _audio = audio;
        _options = options;
        _script = options.Script is { } script ? new ScriptPlayer(script) : null;
    }

    /// <summary>Sees each frame between its work and the buffer swap (benchmarks only).</summary>
    public IFrameProbe? Probe { get; init; }

    public void Run()
    {
        using var textures = new TextureCache();
        using var texts = new TextCache();
        using var fonts = FontSet.Load();
        _runtime.Log.Info($"font: {fonts.Description}");
        var world = new WorldDrawer(textures, GameAssets.Shared.Particle);
        var rounded = new RoundedRects(textures);
        using var video = new VideoSurface(textures);
        var ui = new UiDrawer(textures, texts, fonts, rounded, video);
        var overlay = new VolumeOverlay(texts, fonts, rounded);
        var android = _runtime.Android;
        android.MusicVolumeChanged += (level, _) =>
        {
            _audio.SetMasterVolume(level / (float)AndroidBridge.MusicMaxVolume);
            overlay.Show(level, AndroidBridge.MusicMaxVolume, _runtime.Clock.NowSeconds);
        };
        _audio.SetMasterVolume(android.MusicVolume / (float)AndroidBridge.MusicMaxVolume);

        long frame = 0;
        var ending = false;
        while (true)
        {
            var view = _window.Viewport;
            _runtime.Screen.Resize(view.Width, view.Height);
            var keys = _input.Poll(_runtime.Input, view, _runtime.Ui.FocusedField is not null);
            var volumeSteps = keys.VolumeSteps + (_script?.BeforeFrame(frame, _runtime, view) ?? 0);
            if (volumeSteps != 0)
            {
                android.SetMusicVolume(android.MusicVolume + volumeSteps, showUi: true);
            }
            if (keys.Quit || _window.CloseRequested)
            {
                ending = true;
            }
            _runtime.Step();
            _audio.Update();
            ApplyTargetFrameRate();
            if (_runtime.App.QuitRequested || (_options.Frames is { } n && frame + 1 >= n))
            {
                ending = true;
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Letterbox);
            Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
            world.Draw(_runtime, view);
            ui.Draw(_runtime, view);
            overlay.Draw(view, _runtime.Clock.NowSeconds);
            Raylib.EndScissorMode();
            if (ending && _options.ScreenshotPath is { } shot)
            {
                _runtime.Log.Info(_window.SaveScreenshot(shot, out var error) ? $"screenshot: {Path.GetFullPath(shot)}" : $"screenshot: {shot} not saved ({error})");
            }
            _stats.WorkDone();
            Probe?.AfterWork(_runtime, world.LastDrawn);
            Raylib.EndDrawing();
            textures.EndFrame();
            _stats.Tick();
            if (frame == 0)
            {
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                _runtime.Log.Info($"first frame drawn after {(long)sinceStart.TotalMilliseconds} ms");
            }
            frame++;
            if (ending)
            {
                break;
            }
        }
        _runtime.Log.Info(_stats.Summary());
        Probe?.Finished(_stats);
    }

    private void ApplyTargetFrameRate()
    {
        var wanted = _runtime.Time.TargetFrameRate > 0 ? _runtime.Time.TargetFrameRate : 60;
        if (wanted != _targetFps)
        {
            _targetFps = wanted;
            _window.SetTargetFrameRate(wanted);
        }
    }
}
