using Gloopa.Desktop.Config;
using Gloopa.Desktop.Sound;
using Gloopa.Desktop.Video;
using Gloopa.Desktop.Window;
using Gloopa.Engine;
using Gloopa.Engine.Storage;
using Gloopa.Engine.Timing;
using Gloopa.Game;
using Gloopa.Game.Scene;
using Gloopa.LocalServices;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// The program from start to end: settings, the embedded services, the window, the engine with the game
/// scene, the frame loop, and an orderly stop (services, decoder, sound, window) with exit code 0 (1 only when
/// the program itself failed, another copy holds the data folder, or the --screenshot picture was not written).
/// </summary>
internal sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private readonly StartupPlan _plan;

    public DesktopHost(DesktopOptions options, StartupPlan plan)
    {
        _options = options;
        _plan = plan;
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
        var dataFolder = PrepareDataFolder(out var folderProblem);
        // Taken before anything reads or writes the folder, and held until the process ends.
        using var folderLock = LockDataFolder(dataFolder, ref folderProblem, out var inUse);
        if (inUse)
        {
            Console.Error.WriteLine($"another Gloopa is using {dataFolder}");
            return 1;
        }
        using var signals = new StopSignals();
        // The services start while the window opens; both take a few hundred milliseconds.
        var services = _plan.StartEmbeddedServices && dataFolder is not null ? Task.Run(() => EmbeddedServices.StartAsync(dataFolder)) : null;
        // So are the pictures and sounds, painted and synthesised on a worker while the window opens.
        var assets = Task.Run(() => GameAssets.Shared);

        var audioOpening = RaylibAudioOutput.OpenAsync();

        using var window = GameWindow.Open("Gloopa");
        var appHost = new DesktopAppHost();
        var audio = audioOpening.GetAwaiter().GetResult();
        // A video's sound plays through a stream voice of the same device; without a device the picture plays alone.
        var decoder = new FfmpegVideoDecoder((rate, channels) => audio.IsAvailable ? audio.OpenStream(rate, channels) : null);
        var view = window.Viewport;
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = new SystemClock(),
            DataFolder = dataFolder,
            AudioOutput = audio,
            VideoDecoder = decoder,
            AppHost = appHost,
            ScreenWidth = view.Width,
            ScreenHeight = view.Height,
        });
        runtime.Log.ConsoleVerbose = _options.Verbose;
        window.Show(WindowPlacement.Load(runtime.Settings));
        LocalServicesHost? running = null;
        var screenshotFailed = false;
        try
        {
            runtime.Log.Notice($"gloopa {VersionName()}: started, data folder {dataFolder ?? "(none)"}, log file {(dataFolder is null ? "(none)" : Path.Combine(dataFolder, "gloopa.log"))}");
            appHost.Log = runtime.Log.Info;
            if (folderProblem is not null)
            {
                runtime.Log.Error(folderProblem);
            }
            foreach (var path in _plan.FilesRead)
            {
                runtime.Log.Info($"config: read {path}");
            }
            foreach (var problem in _plan.Messages)
            {
                runtime.Log.Error(problem);
            }
            if (audio.StatusLine is { } status)
            {
                runtime.Log.Info(status);
            }
            // The fonts are rasterised and the icon set while the services may still be starting.
            var fonts = FontSet.Load();
            window.SetIcon(assets.GetAwaiter().GetResult().Player);
            running = AwaitServices(services, runtime);
            GameConfig.Current = _plan.Config;
            GameConfig.Current.VersionName = VersionName();
            runtime.Android.VersionName = GameConfig.Current.VersionName;
            runtime.Log.Notice($"services: backend {_plan.Config.BackendBaseUrl}, identity {_plan.Config.IdentityBaseUrl}, probe {_plan.Config.ConnectivityProbeUrl}");

            var loop = new FrameLoop(window, runtime, audio, _options, appHost) { Probe = Probe, Signals = signals, Fonts = fonts };
            GameScene.Start(runtime);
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
            // The window goes first, so the game is gone for the player at once; the services stop while the
            // engine closes the video streams and the sound device, instead of one after the other.
            window.Dispose();
            var stopping = BeginStop(running, services);
            runtime.Dispose();
            FfmpegVideoDecoder.StopAll();
            WaitStopped(stopping);
            if (NotWritten(runtime) is { } line)
            {
                Console.Error.WriteLine(line);
            }
        }
        return screenshotFailed ? 1 : 0;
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

    private LocalServicesHost? AwaitServices(Task<LocalServicesHost>? starting, GameRuntime runtime)
    {
        if (starting is null)
        {
            runtime.Log.Info(_plan.StartEmbeddedServices
                ? "services: no data folder for the local services' database; they are not started"
                : "services: embedded local services not started");
            return null;
        }
        try
        {
            var host = starting.GetAwaiter().GetResult();
            _plan.UseEmbedded(host.BaseUrl, host.ProbeUrl);
            runtime.Log.Notice($"services: local services on {host.BaseUrl}");
            return host;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or InvalidOperationException)
        {
            runtime.Log.Error($"services: the local services could not start ({e.Message}); the game runs without them");
            return null;
        }
    }

    private static Task? BeginStop(LocalServicesHost? running, Task<LocalServicesHost>? starting)
    {
        var host = running ?? (starting is { IsCompletedSuccessfully: true } ? starting.Result : null);
        return host is null ? null : Task.Run(() => host.StopAsync());
    }

    private static void WaitStopped(Task? stopping)
    {
        try
        {
            stopping?.Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException)
        {
            // Stopping is best effort: the process ends right after.
        }
    }
}
