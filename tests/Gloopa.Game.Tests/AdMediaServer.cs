using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Gloopa.Game.Tests;

/// <summary>How <see cref="AdMediaServer"/> sends the ad's media body.</summary>
public enum MediaBody
{
    /// <summary>The whole body with its length announced.</summary>
    Whole,
    /// <summary>The whole body, chunked, with no length announced.</summary>
    NoLength,
    /// <summary>The length announced, <see cref="AdMediaServer.CutFraction"/> of the body sent, then the connection dropped.</summary>
    Cut,
}

/// <summary>
/// A real Kestrel on 127.0.0.1 serving one ad road: the backend's global data (both tag lists point at this
/// server's VAST document), the VAST document, and its media body of <see cref="MediaBytes"/> bytes, sent as
/// <see cref="Body"/> says. Other paths answer 404.
/// </summary>
internal sealed class AdMediaServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private AdMediaServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public volatile MediaBody Body;

    public volatile int MediaBytes = 20 * AdHttpVideoDecoder.BytesPerSecond;

    public double CutFraction = 0.3;

    public volatile bool VolumeCheck;

    public static async Task<AdMediaServer> StartAsync()
    {
        AdMediaServer? server = null;
        var (app, baseUrl) = await LoopbackKestrel.StartAsync(context => server!.AnswerAsync(context));
        server = new AdMediaServer(app, baseUrl);
        return server;
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        switch (path)
        {
            case "/video_games/production/23":
                var tag = "[{\"tag\":\"" + BaseUrl.Replace("/", "\\/") + "\\/vast\"}]";
                await Text(context, "{\"game\":[],\"score\":[],\"tags_regular\":" + tag + ",\"tags_reward\":" + tag +
                    ",\"flag_ad_volume\":" + (VolumeCheck ? 1 : 0) + "}");
                return;
            case "/vast":
                await Text(context, AdTestWorld.VideoVast(BaseUrl + "/ad.mp4", "width=\"64\" height=\"36\""));
                return;
            case "/ad.mp4":
                await Media(context);
                return;
            default:
                context.Response.StatusCode = 404;
                return;
        }
    }

    private static async Task Text(HttpContext context, string text)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(text);
    }

    private async Task Media(HttpContext context)
    {
        var body = new byte[MediaBytes];
        context.Response.ContentType = "video/mp4";
        var kind = Body;
        if (kind == MediaBody.NoLength)
        {
            context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            for (var at = 0; at < body.Length; at += 8192)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(8192, body.Length - at)));
                await context.Response.Body.FlushAsync();
            }
            return;
        }
        context.Response.ContentLength = body.Length;
        if (kind == MediaBody.Whole)
        {
            await context.Response.Body.WriteAsync(body);
            return;
        }
        await context.Response.Body.WriteAsync(body.AsMemory(0, (int)(body.Length * CutFraction)));
        await context.Response.Body.FlushAsync();
        // Give the client a moment to read what came: a reset at once would throw the unread bytes away with it.
        await Task.Delay(500);
        context.Abort();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
