using System.Net.Http.Headers;

namespace Gloopa.Engine.Web;

/// <summary>
/// The HTTP client of the backend code: sends a request on real sockets and later calls exactly one of its
/// handlers on the main thread, resolve with the body as text, or reject with an error message and a stack
/// trace. An answer with a status of 400 or more rejects, with the status line (which holds the code) as
/// the message; so does a connection that fails, a redirect that is not followed, an answer cut off or larger than
/// <see cref="BodyLimits.MaxTextBytes"/> or slower than its time limit (<see cref="TimeLimit"/> unless the
/// request sets its own), and a request that cannot be built. Nothing is retried.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>How much of an answer body a debug log line shows.</summary>
    public const int LoggedBodyChars = 2000;

    private readonly GameRuntime _runtime;
    private readonly HashSet<Pending> _inFlight = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    internal HttpService(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Overall limit of a request that sets no <see cref="HttpRequestInfo.Timeout"/>.</summary>
    public TimeSpan TimeLimit { get; set; } = RequestLimits.Text;

    /// <summary>Requests sent whose handler has not run yet.</summary>
    public int InFlight => _inFlight.Count;

    public void Send(HttpRequestInfo request, Action<string> resolve, Action<string, string> reject)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(resolve);
        ArgumentNullException.ThrowIfNull(reject);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var pending = new Pending(request.Method, request.Url, request.EnableDebug, resolve, reject);
        _inFlight.Add(pending);
        HttpRequestMessage message;
        try
        {
            message = Build(request);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            var failure = FetchResult.Failed(e.Message, e);
            _runtime.MainThread.Post(() => Complete(pending, failure));
            return;
        }
        if (request.EnableDebug)
        {
            _runtime.Log.Info($"http: {pending.Method} {pending.Url}{DescribeForm(request.FormFields)}");
        }
        var timeout = request.Timeout ?? TimeLimit;
        var dropped = pending.Dropped.Token;
        var queue = _runtime.MainThread;
        _ = Task.Run(async () =>
        {
            FetchResult result;
            try
            {
                using (message)
                {
                    result = await HttpFetch.RunAsync(message, BodyLimits.MaxTextBytes, timeout, dropped).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (dropped.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                result = FetchResult.Failed($"{e.GetType().Name}: {e.Message}", e);
            }
            queue.Post(() => Complete(pending, result));
        });
    }

    private static HttpRequestMessage Build(HttpRequestInfo request)
    {
        if (!Platform.WebAddress.TryParseHttp(request.Url, out var uri))
        {
            throw new ArgumentException($"not an http or https address: \"{request.Url}\"");
        }
        var method = new HttpMethod(string.IsNullOrWhiteSpace(request.Method) ? "GET" : request.Method.Trim().ToUpperInvariant());
        var message = new HttpRequestMessage(method, uri);
        MediaTypeHeaderValue? contentType = null;
        if (request.ContentType is { } typeText && !MediaTypeHeaderValue.TryParse(typeText, out contentType))
        {
            throw new FormatException($"not a valid Content-Type: \"{typeText}\"");
        }
        if (request.FormFields is { } fields)
        {
            // The fields go out in the caller's order; the encoder keeps it.
            message.Content = new FormUrlEncodedContent(fields);
            message.Content.Headers.ContentType = contentType ?? new MediaTypeHeaderValue(HttpRequestInfo.FormContentType);
        }
        else if (contentType is not null && (method == HttpMethod.Post || method == HttpMethod.Put || method == HttpMethod.Patch))
        {
            message.Content = new ByteArrayContent(Array.Empty<byte>());
            message.Content.Headers.ContentType = contentType;
        }
        return message;
    }

    /// <summary>Main thread: runs the one handler the result calls for, unless the service shut down meanwhile.</summary>
    private void Complete(Pending pending, FetchResult result)
    {
        if (!_inFlight.Remove(pending))
        {
            return;
        }
        if (result.Failure is not null)
        {
            Reject(pending, result.Failure, result.Exception?.StackTrace ?? string.Empty);
            return;
        }
        var body = result.BodyText();
        if (result.IsHttpError)
        {
            // One line per failed request: the failure line carries the answer's body.
            Reject(pending, result.StatusLine, string.Empty, body);
            return;
        }
        if (pending.Debug)
        {
            _runtime.Log.Info($"http: {result.StatusLine} from {pending.Method} {pending.Url}: {Shorten(body)}");
        }
        try
        {
            pending.Resolve(body);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"http: resolve handler of {pending.Method} {pending.Url}");
        }
    }

    private void Reject(Pending pending, string message, string stackTrace, string? body = null)
    {
        if (pending.Debug)
        {
            _runtime.Log.Info(body is null
                ? $"http: {pending.Method} {pending.Url} failed: {message}"
                : $"http: {pending.Method} {pending.Url} failed: {message}: {Shorten(body)}");
        }
        try
        {
            pending.Reject(message, stackTrace);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"http: reject handler of {pending.Method} {pending.Url}");
        }
    }

    private static string DescribeForm(List<KeyValuePair<string, string>>? fields)
    {
        if (fields is null)
        {
            return string.Empty;
        }
        var parts = new string[fields.Count];
        for (var i = 0; i < fields.Count; i++)
        {
            parts[i] = $"{fields[i].Key}={fields[i].Value}";
        }
        return " form " + string.Join("&", parts);
    }

    private static string Shorten(string body) => body.Length <= LoggedBodyChars
        ? body
        : $"{body.Substring(0, LoggedBodyChars)}... ({body.Length} characters)";

    /// <summary>Cancels every request in flight; none of their handlers will run.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var pending in _inFlight)
        {
            pending.Dropped.Cancel();
        }
        _inFlight.Clear();
    }

    private sealed class Pending
    {
        public Pending(string? method, string? url, bool debug, Action<string> resolve, Action<string, string> reject)
        {
            Method = string.IsNullOrWhiteSpace(method) ? "GET" : method.Trim().ToUpperInvariant();
            Url = url ?? string.Empty;
            Debug = debug;
            Resolve = resolve;
            Reject = reject;
        }

        public string Method { get; }

        public string Url { get; }

        public bool Debug { get; }

        public Action<string> Resolve { get; }

        public Action<string, string> Reject { get; }

        public CancellationTokenSource Dropped { get; } = new();
    }
}
