using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// A media server on 127.0.0.1 that misbehaves the way real ones do: each path is a delegate that writes the
/// answer as it likes (cut off, stalled, dripping, something other than an MP4). Every requested path is kept.
/// </summary>
internal sealed class FfmpegFaultServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();

    private FfmpegFaultServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The real ad: 5 s, 640x360, 30 fps, with sound, its index at the front.</summary>
    public static byte[] AdBytes { get; } = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "media", "gloopa-ad.mp4"));

    /// <summary>http://127.0.0.1:PORT, with no slash at the end.</summary>
    public string BaseUrl { get; }

    public ConcurrentQueue<string> Requested { get; } = new();

    /// <summary>Set on disposal: answers that wait for it give up.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <param name="otherwise">Answers every path not in <paramref name="answers"/>; by default 404.</param>
    public static async Task<FfmpegFaultServer> StartAsync(
        IReadOnlyDictionary<string, Func<HttpContext, FfmpegFaultServer, Task>> answers,
        Func<HttpContext, FfmpegFaultServer, Task>? otherwise = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        FfmpegFaultServer? server = null;
        app.Run(async context =>
        {
            var path = context.Request.Path.Value ?? string.Empty;
            server!.Requested.Enqueue(path);
            if (answers.TryGetValue(path, out var answer))
            {
                await answer(context, server);
                return;
            }
            if (otherwise is not null)
            {
                await otherwise(context, server);
                return;
            }
            context.Response.StatusCode = 404;
        });
        await app.StartAsync();
        var address = app.Urls.First();
        server = new FfmpegFaultServer(app, address);
        return server;
    }

    /// <summary>Answers <paramref name="body"/> whole, as an MP4.</summary>
    public static Func<HttpContext, FfmpegFaultServer, Task> Whole(byte[] body) => async (context, _) =>
    {
        context.Response.ContentType = "video/mp4";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    };

    /// <summary>States the whole length, sends the first <paramref name="share"/> of it and drops the connection.</summary>
    public static Func<HttpContext, FfmpegFaultServer, Task> CutOff(byte[] body, double share) => async (context, _) =>
    {
        await SendHead(context, body, share);
        context.Abort();
    };

    /// <summary>Sends the first <paramref name="share"/>, waits until <paramref name="release"/> is done, then the rest.</summary>
    public static Func<HttpContext, FfmpegFaultServer, Task> Stalling(byte[] body, double share, Task release) => async (context, server) =>
    {
        var cut = await SendHead(context, body, share);
        await release.WaitAsync(server.Stopping);
        await context.Response.Body.WriteAsync(body.AsMemory(cut));
    };

    /// <summary>Sends the first <paramref name="share"/> at once, then one byte every <paramref name="every"/> until stopped.</summary>
    public static Func<HttpContext, FfmpegFaultServer, Task> Dripping(byte[] body, double share, TimeSpan every) => async (context, server) =>
    {
        var at = await SendHead(context, body, share);
        try
        {
            while (at < body.Length)
            {
                await Task.Delay(every, server.Stopping);
                await context.Response.Body.WriteAsync(body.AsMemory(at++, 1));
                await context.Response.Body.FlushAsync();
            }
        }
        catch (OperationCanceledException)
        {
        }
    };

    /// <summary>States the whole length of an MP4 and sends the first <paramref name="share"/> of it at once; gives where it stopped.</summary>
    private static async Task<int> SendHead(HttpContext context, byte[] body, double share)
    {
        context.Response.ContentType = "video/mp4";
        context.Response.ContentLength = body.Length;
        var at = (int)(body.Length * share);
        await context.Response.Body.WriteAsync(body.AsMemory(0, at));
        await context.Response.Body.FlushAsync();
        return at;
    }

    /// <summary>Answers a text (a playlist or list of files) under any content type.</summary>
    public static Func<HttpContext, FfmpegFaultServer, Task> Text(Func<FfmpegFaultServer, string> text, string contentType) => async (context, server) =>
    {
        context.Response.ContentType = contentType;
        await context.Response.WriteAsync(text(server));
    };

    /// <summary>
    /// Passes the request on to the server at <paramref name="target"/> and its answer back, with that server's
    /// address in text answers turned into this one's (so the addresses it hands out lead here), and every
    /// MP3 ad tag turned into an MP4 one; <paramref name="rewrite"/> may change text answers further.
    /// </summary>
    public static Func<HttpContext, FfmpegFaultServer, Task> Forward(string target, Func<string, string>? rewrite = null) => async (context, server) =>
    {
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target + context.Request.Path + context.Request.QueryString);
        if (context.Request.ContentLength > 0 || context.Request.ContentType is not null)
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            request.Content = new ByteArrayContent(body.ToArray());
            if (context.Request.ContentType is { } type)
            {
                request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
        }
        using var answer = await ForwardClient.SendAsync(request);
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        context.Response.StatusCode = (int)answer.StatusCode;
        var contentType = answer.Content.Headers.ContentType?.ToString();
        if (contentType is not null)
        {
            context.Response.ContentType = contentType;
        }
        if (contentType is not null && (contentType.StartsWith("text/", StringComparison.Ordinal) || contentType.Contains("json") || contentType.Contains("xml")))
        {
            var text = System.Text.Encoding.UTF8.GetString(bytes)
                .Replace(target, server.BaseUrl, StringComparison.Ordinal)
                .Replace("media=mp3", "media=mp4", StringComparison.Ordinal);
            text = rewrite?.Invoke(text) ?? text;
            bytes = System.Text.Encoding.UTF8.GetBytes(text);
        }
        await context.Response.Body.WriteAsync(bytes);
    };

    private static readonly HttpClient ForwardClient = new();

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        using var late = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(late.Token);
        await _app.DisposeAsync();
    }
}
