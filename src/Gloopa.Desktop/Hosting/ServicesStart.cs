using Gloopa.Engine.Diagnostics;
using Gloopa.LocalServices;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// The embedded services while they start: their address is known from the first moment, the game is pointed
/// at it before its scene starts, and the frame loop asks once a frame (<see cref="Poll"/>) whether they have
/// started, so the first frame never waits for them. A request made before they answer waits in the bound
/// socket's backlog and is served once they do; if they fail to start, the socket is closed and such requests
/// fail as any refused connection does.
/// </summary>
internal sealed class ServicesStart
{
    private readonly Task<LocalServicesHost> _starting;
    private bool _reported;

    public ServicesStart(string baseUrl, string probeUrl, Task<LocalServicesHost> starting)
    {
        BaseUrl = baseUrl;
        ProbeUrl = probeUrl;
        _starting = starting;
    }

    public string BaseUrl { get; }

    public string ProbeUrl { get; }

    /// <summary>Called when the services could not start (main thread, once): the game is pointed away from them.</summary>
    public Action? Failed { get; set; }

    /// <summary>The running services, once they have started.</summary>
    public LocalServicesHost? Running => _starting.IsCompletedSuccessfully ? _starting.Result : null;

    /// <summary>Whether the start has ended, well or not.</summary>
    public bool Settled => _starting.IsCompleted;

    /// <summary>Writes the line about the start once it has ended; cheap to call every frame.</summary>
    public void Poll(EngineLog log)
    {
        if (_reported || !_starting.IsCompleted)
        {
            return;
        }
        _reported = true;
        if (_starting.IsCompletedSuccessfully)
        {
            log.Notice($"services: local services on {_starting.Result.BaseUrl}");
            return;
        }
        var e = _starting.Exception?.GetBaseException();
        log.Error($"services: the local services could not start ({e?.Message}); the game runs without them");
        Failed?.Invoke();
    }

    /// <summary>Stops the services on a worker (once they have started, if they are still starting).</summary>
    public Task BeginStop() => Task.Run(async () =>
    {
        LocalServicesHost host;
        try
        {
            host = await _starting;
        }
        catch (Exception)
        {
            // Nothing runs that could be stopped.
            return;
        }
        await host.StopAsync();
    });
}
