using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Gloopa.Game.Tests;

/// <summary>
/// A real Kestrel server on 127.0.0.1 and a free port that answers each path with the status and body a
/// test sets, and records every request it got (method, path, Content-Type, form fields in order).
/// </summary>
internal sealed class ApiScriptedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _answers = new(StringComparer.Ordinal);

    private ApiScriptedServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public static async Task<ApiScriptedServer> StartAsync()
    {
        ApiScriptedServer? server = null;
        var (app, baseUrl) = await LoopbackKestrel.StartAsync(context => server!.AnswerAsync(context));
        server = new ApiScriptedServer(app, baseUrl);
        return server;
    }

    /// <summary>Answers <paramref name="path"/> with <paramref name="body"/> and the given status from now on.</summary>
    public void Answer(string path, string body, int status = 200) => _answers[path] = (status, body);

    private async Task AnswerAsync(HttpContext context)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync();
            foreach (var pair in form)
            {
                fields.Add(new KeyValuePair<string, string>(pair.Key, pair.Value.ToString()));
            }
        }
        var path = context.Request.Path.Value ?? string.Empty;
        var headers = new List<string>();
        foreach (var header in context.Request.Headers)
        {
            headers.Add(header.Key);
        }
        Received.Enqueue(new ReceivedRequest(context.Request.Method, path, context.Request.ContentType, fields, headers));
        if (!_answers.TryGetValue(path, out var answer))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(answer.Body);
    }

    public List<ReceivedRequest> RequestsTo(string path)
    {
        var found = new List<ReceivedRequest>();
        foreach (var r in Received)
        {
            if (r.Path == path)
            {
                found.Add(r);
            }
        }
        return found;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>One request as the server got it; <see cref="Headers"/> are the names of all its header lines.</summary>
internal sealed record ReceivedRequest(string Method, string Path, string? ContentType, List<KeyValuePair<string, string>> Form, List<string> Headers);
