using System.Diagnostics;
using Gloopa.Engine.Diagnostics;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// The backend client started for real (start-up sequence done) against a scripted loopback server, for
/// properties that feed generated answers through the client's own completion handlers. It records every log
/// line of the current iteration and counts the lines the HTTP client writes when a handler lets an
/// exception out.
/// </summary>
internal sealed class FuzzBackend : IAsyncDisposable
{
    private readonly List<LogLine> _lines = new();

    private FuzzBackend(ApiScriptedServer server, ApiTestContext context)
    {
        Server = server;
        Context = context;
        context.Runtime.Log.LineWritten += line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        };
    }

    public ApiScriptedServer Server { get; }

    public ApiTestContext Context { get; }

    public static async Task<FuzzBackend> StartAsync()
    {
        var server = await ApiScriptedServer.StartAsync();
        // With a data folder, so every line also goes through the log file's writer.
        var context = new ApiTestContext(server.BaseUrl, withDataFolder: true);
        var backend = new FuzzBackend(server, context);
        context.StartManager();
        backend.Settle();
        return backend;
    }

    /// <summary>Forgets the lines logged so far.</summary>
    public void BeginIteration()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    /// <summary>Steps frames until no HTTP call or web request is in flight any more; fails after ten seconds.</summary>
    public void Settle()
    {
        var runtime = Context.Runtime;
        var watch = Stopwatch.StartNew();
        while (runtime.Http.InFlight > 0 || runtime.Web.InFlight > 0)
        {
            if (watch.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException("a request of the client did not complete within ten seconds");
            }
            Thread.Yield();
            Context.Engine.Step();
        }
        Context.Engine.Step();
    }

    /// <summary>Texts of this iteration's lines that start with <paramref name="prefix"/>.</summary>
    public List<string> Lines(string prefix, LogLevel? level = null)
    {
        var found = new List<string>();
        lock (_lines)
        {
            foreach (var line in _lines)
            {
                if (line.Text.StartsWith(prefix, StringComparison.Ordinal) && (level is null || line.Level == level))
                {
                    found.Add(line.Text);
                }
            }
        }
        return found;
    }

    /// <summary>Fails when a completion handler of this iteration let an exception out to the HTTP client.</summary>
    public void AssertNoHandlerEscaped()
    {
        var escaped = Lines("http: resolve handler");
        escaped.AddRange(Lines("http: reject handler"));
        Assert.True(escaped.Count == 0, "an exception left a handler: " + string.Join("\n", escaped));
    }

    /// <summary>The manager the start-up sequence made.</summary>
    public API_Manager Manager => API_Manager.instance!;

    public async ValueTask DisposeAsync()
    {
        Context.Dispose();
        await Server.DisposeAsync();
    }
}
