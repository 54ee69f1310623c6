namespace Gloopa.Engine.Web;

/// <summary>Sends engine web requests on real sockets and completes them on the main thread. TODO(web helper).</summary>
public sealed class WebClient : IDisposable
{
    private readonly GameRuntime _runtime;

    internal WebClient(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    internal void Send(WebRequest request)
    {
    }

    public void Dispose()
    {
    }
}
