using System.Reflection;
using System.Runtime.ExceptionServices;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Sound;
using Gloopa.Desktop.Video;
using Gloopa.Desktop.Window;
using Gloopa.Engine;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Storage;
using Gloopa.Engine.Timing;
using Gloopa.Game;
using Gloopa.Game.Scene;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// The program from start to end: settings, the embedded services, the window, the engine with the game
/// scene, the frame loop, and an orderly stop (services, decoder, sound, window) with exit code 0 (1 only when
/// the program itself failed, another copy holds the data folder, or the --screenshot picture was not written).
/// </summary>
internal sealed class DesktopHost
{
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(3);

    private readonly DesktopOptions _options;
    private readonly Func<StartupPlan> _makePlan;
    private StartupPlan _plan = null!;

    public DesktopHost(DesktopOptions options, StartupPlan plan)
        : this(options, () => plan)
    {
    }

    /// <param name="makePlan">Makes the plan (reads the configuration) on the start's own thread, while the window opens.</param>
    public DesktopHost(DesktopOptions options, Func<StartupPlan> makePlan)
    {
        _options = options;
        _makePlan = makePlan;
    }

    /// <summary>The version name the game reports as its Android package's: major.minor of this program.</summary>
    public static string VersionName()
    {
        var v = typeof(DesktopHost).Assembly.GetName().Version ?? new Version(1, 0);
        return v.Build > 0 ? $"{v.Major}.{v.Minor}.{v.Build}" : $"{v.Major}.{v.Minor}";
    }

    /// <summary>Handed to the frame loop; lets a benchmark see each frame of the real program.</summary>
    public IFrameProbe? Probe { get; init; }

    public int Run()
    {
        // Everything but the window begins on a thread of its own while this thread opens the window: a plain
        // thread, as the thread pool's own start (10-20 ms for its first caller) would otherwise come first.
        var beginning = OnThreadOfItsOwn(Begin);
        GameWindow? window = null;
        ExceptionDispatchInfo? unavailable = null;
        try
        {
            window = GameWindow.Open("Gloopa");
        }
        catch (WindowUnavailableException e)
        {
            unavailable = ExceptionDispatchInfo.Capture(e);
        }
        using (window)
        {
            var begun = beginning.GetAwaiter().GetResult();
            // The lock is held until the process ends.
            using var folderLock = begun.FolderLock;
            if (begun.Started is not { } started)
            {
                // Said instead of the window's own problem, if it had one: the folder is the reason not to run.
                window?.Dispose();
                Console.Error.WriteLine(InUseLine(begun.DataFolder));
                return 1;
            }
            using var signals = started.Signals;
            if (window is null)
            {
                // The engine made beside the window closes its log before the window's problem is said.
                started.Making.GetAwaiter().GetResult().Dispose();
                unavailable!.Throw();
            }
            return Play(window, begun.DataFolder, begun.FolderProblem, started);
        }
    }

    private static string InUseLine(string? dataFolder) => $"another Gloopa is using {dataFolder}";

    private static string LogFileName(EngineLog log) => log.FilePath ?? (log.FileError is { } why ? $"(none: {why})" : "(none)");

    /// <summary>The data folder as the start found it; <see cref="Started"/> is null when another copy holds it.</summary>
    private sealed record Begun(string? DataFolder, string? FolderProblem, DataFolderLock? FolderLock, Started? Started);

    /// <summary>What the start begins beside the window: the stop signals and the workers.</summary>
    private sealed record Started(
        StopSignals Signals,
        Task<FontSet.Rasterised?> Fonts,
        ServicesStart? Services,
        string? ServicesLine,
        Task<AtlasPacking> Packing,
        DesktopAppHost AppHost,
        RaylibAudioOutput Audio,
        Task<GameRuntime> Making);

    private Begun Begin()
    {
        // Before the first line: the console may go away under a running game, and a write to it must not end it.
        ConsoleThatMayGo.Install();
        _plan = _makePlan();
        var dataFolder = PrepareDataFolder(out var folderProblem);
        // Taken before anything reads or writes the folder.
        var folderLock = LockDataFolder(dataFolder, ref folderProblem, out var inUse);
        if (inUse)
        {
            return new Begun(dataFolder, folderProblem, folderLock, null);
        }
        var signals = new StopSignals();
        // The glyphs are rasterised, the pictures painted and packed into one atlas and the sounds synthesised on
        // workers while the window opens; the services start there too, on a loopback port they bind first, so
        // the game knows their address long before they answer.
        var fontsRasterising = FontSet.RasteriseAsync();
        var services = BeginServices(dataFolder, out var servicesLine);
        var packing = Task.Run(() => FrameLoop.PackAtlas(fontsRasterising));

        var appHost = new DesktopAppHost();
        // The sound device opens after the first frame (the frame loop starts it), on a worker.
        var audio = RaylibAudioOutput.Deferred();
        // A video's sound plays through a stream voice of the same device; without a device the picture plays alone.
        var decoder = new FfmpegVideoDecoder((rate, channels) => audio.IsAvailable ? audio.OpenStream(rate, channels) : null);
        // The engine (log file, settings, web client) is made on a worker while the window opens too: nothing in
        // it belongs to a thread until the frame loop steps it. It learns the window's size once that is open.
        // The game asks for the advertising identifier as it starts; a first start saves the new one there and
        // then, so that durable save is made here, before the main thread takes the engine.
        var making = Task.Run(() =>
        {
            var made = new GameRuntime(new RuntimeOptions
            {
                Clock = new SystemClock(),
                DataFolder = dataFolder,
                AudioOutput = audio,
                VideoDecoder = decoder,
                AppHost = appHost,
                ScreenWidth = GameWindow.StartWidth,
                ScreenHeight = GameWindow.StartHeight,
            });
            made.Android.PrepareAdvertisingId();
            return made;
        });
        LoadTypes();
        return new Begun(dataFolder, folderProblem, folderLock, new Started(signals, fontsRasterising, services, servicesLine, packing, appHost, audio, making));
    }

    /// <summary>
    /// Loads the types of the game, the engine and this program, so the main thread's first log line, the
    /// scene's build and the first frame find them ready instead of doing that work first. Loading a type runs none of its code (static constructors run at first use, as before).
    /// </summary>
    private static void LoadTypes()
    {
        try
        {
            _ = typeof(GameScene).Assembly.GetTypes();
            _ = typeof(GameRuntime).Assembly.GetTypes();
            _ = typeof(DesktopHost).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException)
        {
            // Then the types load where they are first used, as they would without this.
        }
    }

    private static Task<T> OnThreadOfItsOwn<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "start",
        };
        thread.Start();
        return done.Task;
    }

    private int Play(GameWindow window, string? dataFolder, string? folderProblem, Started started)
    {
        var (signals, fontsRasterising, services, servicesLine, packing, appHost, audio, making) = started;
        var runtime = making.GetAwaiter().GetResult();
        var view = window.Viewport;
        runtime.Screen.Resize(view.Width, view.Height);
        runtime.Log.ConsoleVerbose = _options.Verbose;
        audio.Log = runtime.Log.Info;
        window.Show(WindowPlacement.Load(runtime.Settings));
        Task? stopping = null;
        var screenshotFailed = false;
        try
        {
            appHost.Log = runtime.Log.Info;
            LogStart(runtime.Log, dataFolder, folderProblem, servicesLine);
            services = PointAt(services, runtime);
            var pictures = packing.GetAwaiter().GetResult();
            window.SetIcon(GameAssets.Shared.Player);
            GameConfig.Current = _plan.Config;
            GameConfig.Current.VersionName = VersionName();
            runtime.Android.VersionName = GameConfig.Current.VersionName;
            runtime.Log.Notice($"services: backend {_plan.Config.BackendBaseUrl}, identity {_plan.Config.IdentityBaseUrl}, probe {_plan.Config.ConnectivityProbeUrl}");

            var loop = new FrameLoop(window, runtime, audio, _options, appHost)
            {
                Probe = Probe,
                Signals = signals,
                Fonts = fontsRasterising,
                Pictures = pictures,
                Services = services,
                // The services stop while the last frame is drawn and the program closes its window, sound and video.
                LastStep = () => stopping ??= services?.BeginStop(),
            };
            GameScene.Start(runtime);
            DisplayLoss.Watch(runtime);
            if (_options.Autoplay)
            {
                Gloopa.Game.Autopilot.Autopilot.Attach(runtime);
            }
            loop.Run();
            screenshotFailed = loop.ScreenshotFailed;
        }
        catch (Exception e)
        {
            // Game code cannot get here (the engine catches what hooks and routines throw); this is the host's own
            // fault. It goes to the log file with its stack, and the program still stops in order.
            runtime.Log.Exception(e, "desktop");
            return 1;
        }
        finally
        {
            runtime.Log.Notice("quit");
            stopping ??= services?.BeginStop();
            // The ffmpeg kept waiting for the next ad is killed and waited for beside the engine's close rather than
            // after it: its exit takes longer than the rest of that close.
            var standbyStopped = Task.Run(() => (runtime.Video.Decoder as FfmpegVideoDecoder)?.Dispose());
            // The engine closes (sound device, video, log) on a worker while this thread closes the window: no game
            // code runs any more, and neither touches what the other closes. The window goes at once, so the game is
            // gone for the player.
            var closing = Task.Run(() =>
            {
                // A start that had not ended by the last frame gets its line before the log closes; a run shorter
                // than the start waits for it here, as the stop would.
                services?.WaitSettled(StopPatience);
                services?.Poll(runtime.Log);
                runtime.Dispose();
                standbyStopped.GetAwaiter().GetResult();
                FfmpegVideoDecoder.StopAll();
            });
            window.Dispose();
            closing.GetAwaiter().GetResult();
            WaitStopped(stopping);
            if (NotWritten(runtime) is { } line)
            {
                Console.Error.WriteLine(line);
            }
        }
        return screenshotFailed ? 1 : 0;
    }

    /// <summary>What the start found, said once the log is open: the start line, the data folder's and the configuration's problems, the services' start.</summary>
    private void LogStart(EngineLog log, string? dataFolder, string? folderProblem, string? servicesLine)
    {
        log.Notice($"gloopa {VersionName()}: started, data folder {dataFolder ?? "(none)"}, log file {LogFileName(log)}");
        if (folderProblem is not null)
        {
            log.Error(folderProblem);
        }
        foreach (var path in _plan.FilesRead)
        {
            log.Info($"config: read {path}");
        }
        foreach (var problem in _plan.Messages)
        {
            log.Error(problem);
        }
        if (servicesLine is not null)
        {
            log.Info(servicesLine);
        }
    }

    /// <summary>One line for what the disk refused during the run (full, read-only), or null when it refused nothing.</summary>
    private static string? NotWritten(GameRuntime runtime)
    {
        var parts = new List<string>();
        if (runtime.Log.FileLinesLost > 0)
        {
            parts.Add($"{runtime.Log.FileLinesLost} log lines ({runtime.Log.FileError})");
        }
        if (runtime.Settings.FailedSaves > 0)
        {
            parts.Add($"{runtime.Settings.FailedSaves} settings saves ({runtime.Settings.SaveError})");
        }
        return parts.Count == 0 ? null : $"gloopa: not written to {runtime.DataFolder}: {string.Join(", ", parts)}; the game went on without them";
    }

    private string? PrepareDataFolder(out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(_plan.DataFolder);
            return _plan.DataFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The game still runs; nothing it stores outlives the process then.
            problem = $"data folder {_plan.DataFolder} cannot be made ({e.Message}); settings are kept in memory only and the local services are off";
            return null;
        }
    }

    /// <summary>The folder's lock; <paramref name="inUse"/> when another game process holds it.</summary>
    private static DataFolderLock? LockDataFolder(string? dataFolder, ref string? problem, out bool inUse)
    {
        inUse = false;
        if (dataFolder is null)
        {
            return null;
        }
        var taken = DataFolderLock.TryTake(dataFolder, out inUse, out var lockProblem);
        if (lockProblem is not null)
        {
            problem = $"data folder {dataFolder} cannot be locked ({lockProblem}); nothing stops a second copy of the game from using it";
        }
        return taken;
    }

    /// <summary>The services starting on a bound port, or null (with the line that says why) when they do not start.</summary>
    private ServicesStart? BeginServices(string? dataFolder, out string? line)
    {
        line = null;
        if (!_plan.StartEmbeddedServices)
        {
            line = "services: embedded local services not started";
            return null;
        }
        if (dataFolder is null)
        {
            line = "services: no data folder for the local services' database; they are not started";
            return null;
        }
        return EmbeddedServices.Begin(dataFolder);
    }

    /// <summary>Points the game at the services once their port is bound; null (with the line why) when none could be.</summary>
    private ServicesStart? PointAt(ServicesStart? services, GameRuntime runtime)
    {
        if (services is null)
        {
            return null;
        }
        if (!services.WaitBound(out var problem))
        {
            runtime.Log.Error($"services: the local services could not start ({problem}); the game runs without them");
            return null;
        }
        services.Failed = _plan.DropEmbedded;
        _plan.UseEmbedded(services.BaseUrl, services.ProbeUrl);
        return services;
    }

    private static void WaitStopped(Task? stopping)
    {
        try
        {
            stopping?.Wait(StopPatience);
        }
        catch (AggregateException)
        {
            // Stopping is best effort: the process ends right after.
        }
    }
}
