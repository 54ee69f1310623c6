using Gloopa.Engine.Audio;
using Gloopa.Engine.Core;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Input;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Platform;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.Routines;
using Gloopa.Engine.Scenes;
using Gloopa.Engine.Storage;
using Gloopa.Engine.Timing;
using Gloopa.Engine.UI;
using Gloopa.Engine.Video;
using Gloopa.Engine.Web;

namespace Gloopa.Engine;

/// <summary>What a runtime is built from; every device is optional and has a headless default.</summary>
public sealed class RuntimeOptions
{
    public IClock? Clock { get; init; }

    /// <summary>Folder of the settings file, the log file and other player data; null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }

    public bool LogToConsole { get; init; } = true;

    public IAudioOutput? AudioOutput { get; init; }

    public IVideoDecoder? VideoDecoder { get; init; }

    public IAppHost? AppHost { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// The engine: one instance holds the scenes, their objects and every subsystem, and steps them one frame at a
/// time on the calling thread. Game code reaches the running instance through <see cref="Current"/>.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static GameRuntime? _current;
    private double _lastReal;
    private float _physicsDebt;
    private double _pausedReal;
    private float _scaleBeforePause = 1f;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = options.Clock ?? new SystemClock();
        DataFolder = options.DataFolder;
        Log = new EngineLog(DataFolder is null ? null : Path.Combine(DataFolder, "gloopa.log"), options.LogToConsole);
        Settings = new SettingsStore(DataFolder is null ? null : Path.Combine(DataFolder, "settings.json"), Log);
        MainThread = new MainThreadQueue();
        Time = new GameTime();
        Components = new ComponentRegistry(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneDirector(this);
        Input = new TouchInput();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Physics = new PhysicsWorld2D(this);
        Rendering = new RenderWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, options.AudioOutput ?? new HeadlessAudioOutput());
        Video = new VideoSystem(this, options.VideoDecoder ?? new NullVideoDecoder());
        Web = new WebClient(this);
        Http = new HttpService(this);
        App = new AppServices(this, options.AppHost ?? new HeadlessAppHost());
        Android = new Platform.Android.AndroidBridge(this);
        Random = new EngineRandom();
        _lastReal = Clock.NowSeconds;
        _current = this;
    }

    /// <summary>The runtime game code runs in: the one made or made current last.</summary>
    public static GameRuntime Current => _current ?? throw new InvalidOperationException("no game runtime is running");

    public static bool HasCurrent => _current is not null;

    public void MakeCurrent() => _current = this;

    public IClock Clock { get; }

    public string? DataFolder { get; }

    public EngineLog Log { get; }

    public SettingsStore Settings { get; }

    public MainThreadQueue MainThread { get; }

    public GameTime Time { get; }

    public ComponentRegistry Components { get; }

    public RoutineScheduler Routines { get; }

    public SceneDirector Scenes { get; }

    public TouchInput Input { get; }

    public ScreenInfo Screen { get; }

    public PhysicsWorld2D Physics { get; }

    public RenderWorld Rendering { get; }

    public UiSystem Ui { get; }

    public AudioSystem Audio { get; }

    public VideoSystem Video { get; }

    public WebClient Web { get; }

    public HttpService Http { get; }

    public AppServices App { get; }

    public Platform.Android.AndroidBridge Android { get; }

    public EngineRandom Random { get; }

    /// <summary>
    /// True while the game is paused: game time and real-time waits stand still, no hook, routine, physics
    /// step or main-thread completion runs, and every playing sound and video holds where it is. Touches still
    /// reach the UI, so the controls of a pause panel work, and a pending scene load still completes.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses the game (see <see cref="IsPaused"/>); the time scale in force is kept for <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }
        IsPaused = true;
        _scaleBeforePause = Time.Scale;
        Time.Scale = 0f;
        Audio.Hold(true);
        Video.Hold(true);
    }

    /// <summary>Ends a pause: the time scale that was in force comes back (0 during an ad), sound and video play on.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        IsPaused = false;
        Time.Scale = _scaleBeforePause;
        Audio.Hold(false);
        Video.Hold(false);
    }

    private readonly List<SceneObject> _toDestroy = new();
    private readonly List<Component> _destroyedComponents = new();
    private readonly List<Transform> _parentsLosingChildren = new();

    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void Step()
    {
        var now = Clock.NowSeconds;
        var real = now - _lastReal;
        _lastReal = now;
        StepFrame(real, now);
    }

    private void StepFrame(double realDelta, double now)
    {
        _current = this;
        if (IsPaused)
        {
            StepPaused(realDelta);
            return;
        }
        MainThread.Drain(Log);

        var unscaled = (float)Math.Min(realDelta, Time.MaxStep);
        Time.UnscaledDelta = unscaled;
        Time.Delta = unscaled * Time.Scale;
        Time.SinceStart += Time.Delta;
        // Real-time waits do not count the time spent paused.
        Time.RealSinceStart = now - _pausedReal;
        Time.FrameCount++;

        Input.BeginFrame();
        Ui.HandleTouches();

        _physicsDebt += Time.Delta;
        // The small slack keeps float rounding from dropping the fifth step of a long frame.
        var slack = Time.FixedStep * 1e-3f;
        while (_physicsDebt + slack >= Time.FixedStep && Time.FixedStep > 0)
        {
            _physicsDebt -= Time.FixedStep;
            Physics.Step(Time.FixedStep);
        }
        if (_physicsDebt < 0)
        {
            _physicsDebt = 0;
        }

        Components.RunFirstFrameHooks();
        Components.RunFrameHooks();
        Routines.ResumeAll();
        Rendering.EndOfFrame(Time.Delta, unscaled);
        Audio.Advance(realDelta);
        Video.Advance(realDelta);
        Input.EndFrame();

        FinishDestroys();
        Scenes.CompletePending();
    }

    /// <summary>
    /// A paused frame: touches reach the UI and the end of the frame runs; completions wait in the main-thread
    /// queue for the first frame after the pause.
    /// </summary>
    private void StepPaused(double realDelta)
    {
        if (realDelta > 0)
        {
            _pausedReal += realDelta;
        }
        Time.UnscaledDelta = 0;
        Time.Delta = 0;
        Time.FrameCount++;
        Input.BeginFrame();
        Ui.HandleTouches();
        Input.EndFrame();
        FinishDestroys();
        Scenes.CompletePending();
    }

    /// <summary>Switches the object off now and removes it at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.DisableAndMarkDestroyed(_destroyedComponents);
        _toDestroy.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        Components.Sleep(c);
        c.IsDestroyed = true;
        if (c is RigidBody2D)
        {
            // A switched-off body leaves no world, yet the colliders below went with it and may now go with another.
            Physics.BodyChanged(c.SceneObject);
        }
        _destroyedComponents.Add(c);
    }

    internal void FinishDestroys()
    {
        for (var i = 0; i < _destroyedComponents.Count; i++)
        {
            var c = _destroyedComponents[i];
            c.IsDestroyed = true;
            if (c.Created)
            {
                Components.Call(c, static x => x.OnDestroyed(), "OnDestroyed");
            }
        }
        for (var i = 0; i < _destroyedComponents.Count; i++)
        {
            var c = _destroyedComponents[i];
            Components.Forget(c);
            if (!c.SceneObject.IsDestroyed)
            {
                c.SceneObject.RemoveComponent(c);
            }
        }
        _destroyedComponents.Clear();
        // Each list loses its destroyed members in one pass, whatever their number: a scene of n objects
        // going away costs O(n), not O(n^2).
        for (var i = 0; i < _toDestroy.Count; i++)
        {
            var obj = _toDestroy[i];
            if (obj.Transform.Parent is { } parent)
            {
                parent.DetachForDestroy(obj.Transform, _parentsLosingChildren);
            }
            else
            {
                obj.Scene?.RemoveRoot(obj);
            }
        }
        for (var i = 0; i < _parentsLosingChildren.Count; i++)
        {
            _parentsLosingChildren[i].DropDetachedChildren();
        }
        _parentsLosingChildren.Clear();
        _toDestroy.Clear();
    }

    /// <summary>Asks the runtime for a full collection of unreferenced memory.</summary>
    public void CollectMemory() => GC.Collect();

    public void Dispose()
    {
        Video.Dispose();
        Audio.Dispose();
        Http.Dispose();
        Web.Dispose();
        Log.Dispose();
        if (_current == this)
        {
            _current = null;
        }
    }
}
