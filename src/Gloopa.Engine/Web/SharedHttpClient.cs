using System.Net;

namespace Gloopa.Engine.Web;

/// <summary>
/// The one HTTP client of the process. A single client keeps its connection pool across requests and
/// runtimes, so the probe that runs every second does not open a new socket each time. It has no overall
/// time limit of its own: each request brings one (<see cref="RequestLimits"/>).
/// </summary>
internal static class SharedHttpClient
{
    /// <summary>How long a TCP connect may take before the request fails as unreachable.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Longest chain of redirects a request follows; a longer one (a loop) fails.</summary>
    public const int MaxRedirects = 10;

    private static readonly Lazy<HttpClient> _client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Instance => _client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            // Picks up DNS changes of long-running sessions.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            // No decompression: it would add an Accept-Encoding header, and the services are sent none but Content-Type.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
