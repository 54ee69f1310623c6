using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Gloopa.Game.Tests;

/// <summary>How the fault server misbehaves on the paths it is told to.</summary>
public enum FaultKind
{
    None,
    Status500,
    /// <summary>Answers only after 30 s (or when the client gives up).</summary>
    Slow,
    /// <summary>Announces the whole length, sends half of it and drops the connection.</summary>
    CutOff,
    /// <summary>Streams 10 MB of filler with no length announced.</summary>
    TenMegabytes,
    /// <summary>Answers 200 with the text <see cref="FaultServer.ScriptedAnswers"/> holds for the path's prefix.</summary>
    Scripted,
}

/// <summary>
/// A real Kestrel on 127.0.0.1 and a free port standing between the game and the local services: every
/// request is passed on to the services and their answer passed back (with their address in the answer
/// texts changed to this server's, so tag and media URLs come here too), except on the paths that
/// <see cref="FaultPaths"/> selects, where it misbehaves as <see cref="Fault"/> says. It counts the requests
/// it answered with a fault, per path prefix.
/// </summary>
internal sealed class FaultServer : IAsyncDisposable
{
    public const int TenMegabytes = 10 * 1024 * 1024;

    private static readonly HttpClient Forwarder = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

    private readonly WebApplication _app;
    private readonly string _target;
    private readonly ConcurrentDictionary<string, int> _faulted = new(StringComparer.Ordinal);
    private int _stopped;

    private FaultServer(WebApplication app, string baseUrl, string target)
    {
        _app = app;
        BaseUrl = baseUrl;
        _target = target;
    }

    public string BaseUrl { get; }

    public volatile FaultKind Fault;

    private long _slowDelayTicks = TimeSpan.FromSeconds(30).Ticks;

    /// <summary>How long a <see cref="FaultKind.Slow"/> answer is held back: 30 s unless a test sets it.</summary>
    public TimeSpan SlowDelay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _slowDelayTicks));
        set => Interlocked.Exchange(ref _slowDelayTicks, value.Ticks);
    }

    /// <summary>The answer texts of <see cref="FaultKind.Scripted"/>, by path prefix of <see cref="FaultPaths"/>; a prefix without one is passed on.</summary>
    public ConcurrentDictionary<string, string> ScriptedAnswers { get; } = new(StringComparer.Ordinal);

    /// <summary>Path prefixes the fault applies to; empty means every path.</summary>
    public volatile string[] FaultPaths = [];

    /// <summary>Requests answered with the fault, per prefix of <see cref="FaultPaths"/> (or "" for all).</summary>
    public int FaultedRequests(string prefix = "") => _faulted.GetValueOrDefault(prefix);

    public static async Task<FaultServer> StartAsync(string target)
    {
        FaultServer? server = null;
        var (app, baseUrl) = await LoopbackKestrel.StartAsync(context => server!.AnswerAsync(context));
        server = new FaultServer(app, baseUrl, target.TrimEnd('/'));
        return server;
    }

    private string? MatchingPrefix(string path)
    {
        var prefixes = FaultPaths;
        if (prefixes.Length == 0)
        {
            return string.Empty;
        }
        foreach (var prefix in prefixes)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                return prefix;
            }
        }
        return null;
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        var fault = Fault;
        var prefix = fault == FaultKind.None ? null : MatchingPrefix(path);
        if (prefix is null)
        {
            await ForwardAsync(context, cutOff: false);
            return;
        }
        _faulted.AddOrUpdate(prefix, 1, (_, n) => n + 1);
        switch (fault)
        {
            case FaultKind.Status500:
                context.Response.StatusCode = 500;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("internal error");
                return;
            case FaultKind.Slow:
                try
                {
                    await Task.Delay(SlowDelay, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                await ForwardAsync(context, cutOff: false);
                return;
            case FaultKind.CutOff:
                await ForwardAsync(context, cutOff: true);
                return;
            case FaultKind.TenMegabytes:
                await SendTenMegabytesAsync(context);
                return;
            case FaultKind.Scripted:
                if (!ScriptedAnswers.TryGetValue(prefix, out var text))
                {
                    await ForwardAsync(context, cutOff: false);
                    return;
                }
                context.Response.StatusCode = 200;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(text);
                return;
        }
    }

    private static async Task SendTenMegabytesAsync(HttpContext context)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "text/plain; charset=utf-8";
        // No length announced: the client can only find out by reading.
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
        try
        {
            for (var sent = 0; sent < TenMegabytes; sent += chunk.Length)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped reading at its bound and closed the connection.
        }
    }

    private async Task ForwardAsync(HttpContext context, bool cutOff)
    {
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), _target + context.Request.Path + context.Request.QueryString);
        if (context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
        {
            using var copy = new MemoryStream();
            await context.Request.Body.CopyToAsync(copy);
            request.Content = new ByteArrayContent(copy.ToArray());
            if (context.Request.ContentType is { } type)
            {
                request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
        }
        if (context.Request.Headers.Range.Count > 0)
        {
            request.Headers.TryAddWithoutValidation("Range", context.Request.Headers.Range.ToString());
        }
        using var answer = await Forwarder.SendAsync(request, context.RequestAborted);
        var body = await answer.Content.ReadAsByteArrayAsync(context.RequestAborted);
        var contentType = answer.Content.Headers.ContentType?.ToString();
        if (contentType is not null && (contentType.Contains("json") || contentType.Contains("xml") || contentType.StartsWith("text/", StringComparison.Ordinal)))
        {
            var text = Encoding.UTF8.GetString(body)
                .Replace(_target, BaseUrl, StringComparison.Ordinal)
                .Replace(_target.Replace("/", "\\/"), BaseUrl.Replace("/", "\\/"), StringComparison.Ordinal);
            body = Encoding.UTF8.GetBytes(text);
        }
        context.Response.StatusCode = (int)answer.StatusCode;
        if (contentType is not null)
        {
            context.Response.ContentType = contentType;
        }
        context.Response.ContentLength = body.Length;
        if (!cutOff)
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
            return;
        }
        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        context.Abort();
    }

    /// <summary>Stops listening: from now on the port refuses connections, as a server that went down.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>A loopback port nothing listens on: bound once, then closed.</summary>
    public static string ClosedPortUrl()
    {
        using var socket = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        var port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return "http://127.0.0.1:" + port;
    }
}
