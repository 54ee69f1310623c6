using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Gloopa.Game;
using Gloopa.Game.Scene;
using Gloopa.LocalServices;

namespace Gloopa.Bench;

/// <summary>
/// One headless game for a benchmark on the fake clock: either the core scene (gameplay only) or the full scene
/// with every installer (backgrounds, buttons, backend client, leaderboard, ads, services) talking to the local
/// services on loopback, as the desktop program runs it.
/// </summary>
public sealed class BenchWorld : IDisposable
{
    private const string EmptyScene = "Empty";
    private readonly LocalServicesHost? _services;
    private readonly string? _folder;
    private readonly GameConfig _previousConfig = GameConfig.Current;

    private BenchWorld(bool full)
    {
        if (full)
        {
            _folder = Path.Combine(Path.GetTempPath(), "gloopa-bench", Guid.NewGuid().ToString("N"));
            _services = LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataDirectory = Path.Combine(_folder, "services"),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
            }).GetAwaiter().GetResult();
            GameConfig.Current = new GameConfig
            {
                BackendBaseUrl = _services.BackendUrl,
                IdentityBaseUrl = _services.IdentityUrl,
                ConnectivityProbeUrl = _services.ProbeUrl,
                PushAppId = "gloopa-bench",
            };
        }
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = Clock,
            LogToConsole = false,
            DataFolder = _folder is null ? null : Path.Combine(_folder, "game"),
            VideoDecoder = new Gloopa.Engine.Video.SyntheticVideoDecoder(2, 32, 18),
        });
        if (full)
        {
            GameScene.Register(Runtime);
        }
        else
        {
            GameScene.Register(Runtime, Array.Empty<Action<SceneBuilderContext>>());
        }
        Runtime.Scenes.LoadNow(GameScene.SceneName);
    }

    public ManualClock Clock { get; } = new();

    public GameRuntime Runtime { get; }

    public static BenchWorld Core() => new(full: false);

    public static BenchWorld Full() => new(full: true);

    /// <summary>
    /// Steps one frame of 1/60 s. While a request is out the services answer in real time, so the step waits a
    /// millisecond first (outside any measured time), or the fake clock would time the request out.
    /// </summary>
    public void PaceForNetwork()
    {
        if (Runtime.Http.InFlight + Runtime.Web.InFlight > 0)
        {
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Unload the game so its components leave the static event lists before the next runtime starts.
        Runtime.Scenes.Register(EmptyScene, _ => { });
        Runtime.Scenes.LoadNow(EmptyScene);
        Runtime.Dispose();
        GameConfig.Current = _previousConfig;
        _services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_folder is not null)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
