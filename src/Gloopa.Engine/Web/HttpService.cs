namespace Gloopa.Engine.Web;

/// <summary>
/// The HTTP client: sends a request on real sockets and later calls exactly one of its handlers on the main
/// thread, resolve with the body as text, or reject with an error message and a stack trace. TODO(web helper).
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly GameRuntime _runtime;

    internal HttpService(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    public void Send(HttpRequestSpec request, Action<string> resolve, Action<string, string> reject)
    {
    }

    public void Dispose()
    {
    }
}
