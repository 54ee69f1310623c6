using Gloopa.LocalServices;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// The real local services on 127.0.0.1 and a free port for a whole game scene: the game's configuration points at
/// them until they are disposed, and the game's static state is cleared when they start and when they stop.
/// </summary>
internal sealed class FullSceneServices : IAsyncDisposable
{
    private readonly GameConfig _previousConfig;

    private FullSceneServices(LocalServicesHost host, GameConfig previousConfig)
    {
        Host = host;
        _previousConfig = previousConfig;
    }

    public LocalServicesHost Host { get; }

    public static async Task<FullSceneServices> StartAsync(string dataDirectory, string pushAppId)
    {
        var previous = GameConfig.Current;
        ResetStatics();
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = dataDirectory,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        });
        GameConfig.Current = new GameConfig
        {
            BackendBaseUrl = host.BackendUrl,
            IdentityBaseUrl = host.IdentityUrl,
            ConnectivityProbeUrl = host.ProbeUrl,
            PushAppId = pushAppId,
        };
        return new FullSceneServices(host, previous);
    }

    /// <summary>The static lists and instances of the game, the backend client and the ads, as a fresh process has them.</summary>
    public static void ResetStatics()
    {
        GameStatics.ResetForTests();
        API_Manager.ResetStatics();
        QX_AdPlay.ResetStatics();
        VTLAdBridge.ResetStatics();
    }

    public async ValueTask DisposeAsync()
    {
        GameConfig.Current = _previousConfig;
        await Host.DisposeAsync();
        ResetStatics();
    }
}
