using System.Diagnostics;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Sound;
using Gloopa.Desktop.Video;
using Gloopa.Desktop.Window;
using Gloopa.Engine;
using Gloopa.Engine.Platform.Android;
using Gloopa.Game.Scene;
using Raylib_cs;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// One frame after another: read the input, answer the program's own keys, step the engine, play the sound,
/// draw the world and the UI. Ends on the window's close button, the game's quit controls or after --frames;
/// the frame it ends on is drawn (and saved with --screenshot), and the window's placement is remembered.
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
    private readonly DesktopAppHost? _appHost;
    private int _targetFps = -2;

    /// <summary>The frame in which the ad's picture shader is made: after the first frame's own burst of work, long before any ad.</summary>
    private const int PrepareVideoFrame = 2;

    public FrameLoop(GameWindow window, GameRuntime runtime, RaylibAudioOutput audio, DesktopOptions options, DesktopAppHost? appHost = null)
    {
        _appHost = appHost;
        _window = window;
        _runtime = runtime;
        _audio = audio;
        _options = options;
        _script = options.Script is { } script ? new ScriptPlayer(script) : null;
    }

    /// <summary>SIGINT and SIGTERM end the loop as closing the window does.</summary>
    public StopSignals? Signals { get; init; }

    /// <summary>Whether --screenshot asked for a picture that could not be written; the program then fails.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>The fonts rasterised before the loop (while the window opened); rasterised here when not given.</summary>
    public Task<FontSet.Rasterised?>? Fonts { get; init; }

    /// <summary>
    /// The game's pictures and the glyphs of <see cref="Fonts"/> packed into one atlas before the loop (while the
    /// window opened, see <see cref="PackAtlas"/>); packed here when not given.
    /// </summary>
    public AtlasPacking? Pictures { get; init; }

    /// <summary>The embedded services while they start; asked once a frame whether they have.</summary>
    public ServicesStart? Services { get; init; }

    /// <summary>Called once, right after the step of the frame the loop ends on: no game code runs after it.</summary>
    public Action? LastStep { get; init; }

    /// <summary>Sees each frame between its work and the buffer swap (benchmarks only).</summary>
    public IFrameProbe? Probe { get; init; }

    public void Run()
    {
        // The loop's thread wakes for every frame: on a busy machine it should not wait for a core behind others.
        var slice = SchedulerSlice.Current();
        SchedulerSlice.Apply();
        var rasterising = Fonts ?? FontSet.RasteriseAsync();
        // Disposed after the cache and the fonts, which draw from it.
        using var atlas = TextureAtlas.Upload(Pictures ?? PackAtlas(rasterising));
        using var textures = new TextureCache(atlas);
        using var texts = new TextCache();
        using var fonts = FontSet.Load(rasterising, atlas);
        _runtime.Log.Info($"font: {fonts.Description}");
        var world = new WorldDrawer(textures, GameAssets.Shared.Particle);
        var rounded = new RoundedRects(textures);
        using var video = new VideoSurface(textures);
        var ui = new UiDrawer(textures, texts, fonts, rounded, video);
        var overlay = new VolumeOverlay(texts, fonts, rounded);
        var notice = new NoticeOverlay(texts, fonts, rounded);
        var controls = new HostControls(_window, _runtime, _audio, notice);
        _appHost?.SetPageNotOpened(controls.PageNotOpened);
        var android = _runtime.Android;
        android.MusicVolumeChanged += (level, _) =>
        {
            controls.ApplyVolume();
            overlay.Show(level, AndroidBridge.MusicMaxVolume, _runtime.Clock.NowSeconds);
        };
        controls.ApplyVolume();

        var parts = new Parts(atlas, textures, fonts, world, ui, video, overlay, notice, controls);
        // The frame is a method of its own so that the runtime can optimise it once it runs hot: a method that
        // loops for the whole game is never called again to be replaced.
        for (long frame = 0; !Frame(parts, frame); frame++)
        {
        }
        if (slice is { } given)
        {
            // What the thread does after the loop is no frame's business.
            SchedulerSlice.Apply(given);
        }
        RememberPlacement();
        _runtime.Log.Notice(_stats.Summary());
        Probe?.Finished(_stats);
    }

    /// <summary>One frame: input, the program's own keys, the step, the sound, the drawing. True for the frame the loop ends on.</summary>
    private bool Frame(Parts parts, long frame)
    {
        var (atlas, textures, fonts, world, ui, video, overlay, notice, controls) = parts;
        var android = _runtime.Android;
        var ending = false;
        Services?.Poll(_runtime.Log);
        var view = _window.Viewport;
        fonts.DpiScale = _window.DpiScale;
        _runtime.Screen.Resize(view.Width, view.Height);
        var panelShown = controls.PanelShown;
        var typing = _runtime.Ui.TypingField is not null;
        var lettersType = typing || _runtime.Ui.Keyboard.FieldTakingTypingBack is not null;
        var keys = _input.Poll(_runtime.Input, view, typing, spaceTaps: !panelShown, lettersType);
        var scripted = _script?.BeforeFrame(frame, _runtime, view, panelShown) ?? default;
        controls.WatchFocus(scripted.Focus);
        var volumeSteps = controls.Apply(keys.Pressed | scripted.Keys, keys.VolumeSteps + scripted.VolumeSteps);
        if (volumeSteps != 0)
        {
            android.SetMusicVolume(android.MusicVolume + volumeSteps, showUi: true);
        }
        if (_window.CloseRequested || Signals?.Requested == true)
        {
            // Closing the window (or a stop signal) in the middle of a run keeps its score, as quitting from the pause panel does.
            PauseMenu.Current?.SaveRunningScore();
            ending = true;
        }
        _runtime.Step();
        _audio.Update();
        ApplyTargetFrameRate();
        if (_runtime.App.QuitRequested || (_options.Frames is { } n && frame + 1 >= n))
        {
            ending = true;
        }
        if (ending)
        {
            LastStep?.Invoke();
        }

        // Under a widget that covers the whole view (an ad's surface) the world cannot be seen.
        var covered = ui.Collect(_runtime, view);
        var fills = FillsScreen(view);
        // In a window the game fills, an opaque camera background is the clear itself instead of a quad over it.
        var background = fills && !covered ? WorldDrawer.OpaqueBackground(_runtime) : null;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background ?? Letterbox);
        // Rectangles draw from the atlas's white block, so shapes and pictures share one texture.
        DrawCalls.Shapes(atlas.Device, atlas.White);
        // A window the game fills needs no clip (a clip costs a batch flush); bars beside the game do.
        DrawCalls.BeginFrame(fills ? null : (view.X, view.Y, view.Width, view.Height));
        if (!covered)
        {
            world.Draw(_runtime, view, backgroundCleared: background is not null);
        }
        ui.Draw(_runtime, view);
        overlay.Draw(view, _runtime.Clock.NowSeconds);
        notice.Draw(view, _runtime.Clock.NowSeconds);
        if (frame == PrepareVideoFrame)
        {
            video.Prepare();
        }
        DrawCalls.EndClip();
        if (ending && _options.ScreenshotPath is { } shot)
        {
            if (_window.SaveScreenshot(shot, out var error))
            {
                _runtime.Log.Notice($"screenshot: {Path.GetFullPath(shot)}");
            }
            else
            {
                ScreenshotFailed = true;
                _runtime.Log.Error($"screenshot: {shot} not saved ({error})");
            }
        }
        // The batch goes to the GPU inside the frame's work, so the work time includes the drawing itself.
        Rlgl.DrawRenderBatchActive();
        _stats.WorkDone();
        Probe?.AfterWork(_runtime, world.LastDrawn);
        Raylib.EndDrawing();
        textures.EndFrame();
        _stats.Tick(last: ending);
        if (frame == 0)
        {
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _runtime.Log.Notice($"first frame drawn after {(long)sinceStart.TotalMilliseconds} ms");
            // Opened now, on a worker, so the first frame did not wait for it; what was asked to play waits till it is open.
            _audio.BeginOpen();
            AdPathWarmUp.Begin();
            // An ffmpeg loaded ahead spares the first ad its start; after the first frame's own burst of work.
            (_runtime.Video.Decoder as FfmpegVideoDecoder)?.KeepStandby(TimeSpan.FromSeconds(0.25), _runtime.Log.Info);
        }
        return ending;
    }

    /// <summary>The game's atlas: its pictures, the disc of the rounded shapes and, beside them, the glyphs of the fonts (waited for).</summary>
    public static AtlasPacking PackAtlas(Task<FontSet.Rasterised?> fonts)
    {
        var pictures = GameAssets.Shared.Pictures.Append(RoundedRects.Disc).ToList();
        return AtlasPacking.Pack(pictures, FontSet.Made(fonts)?.Cells);
    }

    private void RememberPlacement()
    {
        _window.Placement.Save(_runtime.Settings);
        _runtime.Settings.Save();
    }

    private static bool FillsScreen(Viewport view) =>
        view.X == 0 && view.Y == 0 && view.Width == WindowQueries.ScreenWidth() && view.Height == WindowQueries.ScreenHeight();

    private void ApplyTargetFrameRate()
    {
        var wanted = _runtime.Time.TargetFrameRate > 0 ? _runtime.Time.TargetFrameRate : 60;
        if (wanted != _targetFps)
        {
            _targetFps = wanted;
            _window.SetTargetFrameRate(wanted);
        }
    }

    /// <summary>What the frames draw with, made once before the first.</summary>
    private sealed record Parts(
        TextureAtlas Atlas,
        TextureCache Textures,
        FontSet Fonts,
        WorldDrawer World,
        UiDrawer Ui,
        VideoSurface Video,
        VolumeOverlay Overlay,
        NoticeOverlay Notice,
        HostControls Controls);
}
