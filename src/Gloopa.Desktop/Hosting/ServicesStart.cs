using System.Net.Sockets;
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
    private static readonly TimeSpan BindPatience = TimeSpan.FromSeconds(10);

    private readonly Task<(string BaseUrl, string ProbeUrl)> _address;
    private readonly Task<LocalServicesHost> _starting;
    private bool _reported;

    public ServicesStart(Task<(string BaseUrl, string ProbeUrl)> address, Task<LocalServicesHost> starting)
    {
        _address = address;
        _starting = starting;
    }

    /// <summary>The services' address, known once their port is bound (the first thing their worker does).</summary>
    public string BaseUrl => Address.BaseUrl;

    public string ProbeUrl => Address.ProbeUrl;

    private (string BaseUrl, string ProbeUrl) Address => _address.WaitAsync(BindPatience).GetAwaiter().GetResult();

    /// <summary>
    /// Waits for the port to be bound (it is, long before the scene starts); false with the reason when no
    /// loopback port could be bound, and the services do not start then.
    /// </summary>
    public bool WaitBound(out string? problem)
    {
        problem = null;
        try
        {
            _ = Address;
            return true;
        }
        catch (Exception e) when (e is SocketException or TimeoutException)
        {
            problem = e.Message;
            _reported = true;
            return false;
        }
    }

    /// <summary>Called when the services could not start (main thread, once): the game is pointed away from them.</summary>
    public Action? Failed { get; set; }

    /// <summary>The running services, once they have started.</summary>
    public LocalServicesHost? Running => _starting.IsCompletedSuccessfully ? _starting.Result : null;

    /// <summary>Whether the start has ended, well or not.</summary>
    public bool Settled => _starting.IsCompleted;

    /// <summary>Waits at most <paramref name="patience"/> for the start to end, well or not.</summary>
    public void WaitSettled(TimeSpan patience) => ((IAsyncResult)_starting).AsyncWaitHandle.WaitOne(patience);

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
