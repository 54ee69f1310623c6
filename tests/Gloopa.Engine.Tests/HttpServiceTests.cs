/*
 * Tests the engine's HTTP service against a real web server on this machine. InitializeAsync
 * starts the server with one route for each kind of answer, and Send hands a request to the
 * service with a Calls object that records what its handlers got. Handlers run only while frames
 * are stepped, so a test must step the runtime until a call arrives; blocking on the answer alone
 * would wait in vain. The server works on threads of its own, so what its routes report back goes
 * through task sources and an interlocked counter.
 */
using System.Text;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Gloopa.Engine.Tests;

public sealed class HttpServiceTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the runtime, the server and the
    /// counters below are not shared between tests.
    /// </summary>
    private readonly TestRuntime _t = new();
    /// <summary>
    /// Completed from inside a server route. The option keeps the waiting test from continuing on
    /// the route's own thread, within the TrySetResult call.
    /// </summary>
    private readonly TaskCompletionSource _slowAborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _slowArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _failingHits;
    private WebServerForTests _server = null!;

    public async Task InitializeAsync()
    {
        _server = await WebServerForTests.StartAsync(app =>
        {
            app.MapGet("/ipAddress", () => Results.Text("{\"ip\":\"203.0.113.7\"}", "application/json", Encoding.UTF8));
            app.MapGet("/echo/{n:int}", (int n) => Results.Text($"answer {n}"));
            app.MapGet("/status/{code:int}", (int code) => Results.Text($"body of {code}", "text/plain", Encoding.UTF8, code));
            app.MapGet("/failing", () =>
            {
                // Requests may be handled on different threads, hence the interlocked increment.
                Interlocked.Increment(ref _failingHits);
                return Results.Text("down", "text/plain", Encoding.UTF8, 503);
            });
            app.MapMethods("/form", new[] { "POST", "PUT" }, async (HttpContext ctx) =>
            {
                using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
                var raw = await reader.ReadToEndAsync();
                // Echoes method, content type and raw body, so a test can compare exactly what
                // went over the wire.
                return Results.Text($"{ctx.Request.Method}|{ctx.Request.ContentType}|{raw}");
            });
            app.MapGet("/cut", async (HttpContext ctx) =>
            {
                // Announces 1000 bytes but sends 300 before the abort, so the client can tell that
                // the answer is incomplete.
                ctx.Response.ContentLength = 1000;
                await ctx.Response.Body.WriteAsync(new byte[300]);
                // Without the flush the part could still sit in the server's buffer when the
                // connection is cut.
                await ctx.Response.Body.FlushAsync();
                // Lets the client take in the head and the first part before the reset.
                await Task.Delay(50);
                ctx.Abort();
            });
            app.MapGet("/slow", async (HttpContext ctx) =>
            {
                _slowArrived.TrySetResult();
                try
                {
                    // Has no end of its own: the wait finishes only when the client gives up and
                    // RequestAborted fires, which is what _slowAborted reports.
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    _slowAborted.TrySetResult();
                }
            });
        });
    }

    public async Task DisposeAsync()
    {
        // The runtime goes first, which drops requests still open, such as one on /slow, before
        // the server is taken down.
        _t.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>What the handlers of one request saw.</summary>
    private sealed class Calls
    {
        public readonly List<string> Resolved = new();
        public readonly List<(string Message, string Stack)> Rejected = new();
        /// <summary>
        /// Records the thread of each handler call, so a test can show that it was the one stepping
        /// the frames. The lists have no lock and rely on that rule.
        /// </summary>
        public readonly List<int> Threads = new();

        /// <summary>
        /// Adds both kinds together, so a request that both resolved and rejected shows up as 2.
        /// </summary>
        public int Count => Resolved.Count + Rejected.Count;

        public void Resolve(string body)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Resolved.Add(body);
        }

        public void Reject(string message, string stack)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Rejected.Add((message, stack));
        }
    }

    /// <summary>
    /// Returns as soon as the request is handed over; the record stays empty until frames are
    /// stepped.
    /// </summary>
    private Calls Send(HttpRequestInfo request)
    {
        var calls = new Calls();
        _t.Runtime.Http.Send(request, calls.Resolve, calls.Reject);
        return calls;
    }

    /// <summary>
    /// Waits for the first handler call, then insists that it stays the only one. Use Send instead
    /// when a test has to look at the time before the answer.
    /// </summary>
    private Calls SendAndWait(HttpRequestInfo request)
    {
        var calls = Send(request);
        _t.StepUntil(() => calls.Count > 0);
        // Further frames must not bring a second handler call.
        _t.Steps(3);
        Assert.Equal(1, calls.Count);
        return calls;
    }

    private static HttpRequestInfo Get(string url) => new() { Url = url, Method = "GET" };

    [Fact]
    public void A_get_resolves_once_with_the_body_on_the_thread_that_steps_the_frames()
    {
        // Taken before sending; the test is synchronous, so this same thread steps the frames.
        var stepper = Environment.CurrentManagedThreadId;

        var calls = SendAndWait(Get(_server.Url("/ipAddress")));

        Assert.Equal(new[] { "{\"ip\":\"203.0.113.7\"}" }, calls.Resolved);
        Assert.Empty(calls.Rejected);
        Assert.Equal(new[] { stepper }, calls.Threads);
        Assert.Equal(0, _t.Runtime.Http.InFlight);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void A_status_of_400_or_more_rejects_with_the_code_in_the_message(int code)
    {
        var calls = SendAndWait(Get(_server.Url($"/status/{code}")));

        Assert.Empty(calls.Resolved);
        var (message, _) = Assert.Single(calls.Rejected);
        Assert.Contains(code.ToString(), message);
        // The message opens like a status line, with the protocol version ahead of the code.
        Assert.StartsWith("HTTP/1.1 ", message);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(299)]
    public void A_status_below_400_resolves_with_the_body(int code)
    {
        var calls = SendAndWait(Get(_server.Url($"/status/{code}")));

        // The body must come through for 201 and 299 as well, not just for 200.
        Assert.Equal(new[] { $"body of {code}" }, calls.Resolved);
    }

    [Fact]
    public void Form_fields_arrive_as_a_urlencoded_body_in_the_order_given()
    {
        // The fields are not in alphabetical order (the one named "a" comes last), so sorting them
        // would fail the test. The player value holds a non-ASCII letter, spaces, & and =, which
        // would break the form apart if sent unescaped.
        var request = new HttpRequestInfo
        {
            Url = _server.Url("/form"),
            Method = "POST",
            ContentType = "application/x-www-form-urlencoded",
            FormFields = new()
            {
                new("video_game_id", "23"),
                new("player", "Zo\u00eb & Co=1"),
                new("score", "12"),
                new("ip", ""),
                new("ua", "android"),
                new("a", "last"),
            },
        };

        var calls = SendAndWait(request);

        Assert.Equal(
            new[] { "POST|application/x-www-form-urlencoded|video_game_id=23&player=Zo%C3%AB+%26+Co%3D1&score=12&ip=&ua=android&a=last" },
            calls.Resolved);
    }

    [Fact]
    public void Form_fields_without_a_content_type_are_sent_as_a_form()
    {
        // The method is given in lower case and must arrive as POST; the content type is left out
        // and must be filled in because there are form fields.
        var request = new HttpRequestInfo { Url = _server.Url("/form"), Method = "post", FormFields = new() { new("radio_id", "9999"), new("device_id", "") } };

        var calls = SendAndWait(request);

        Assert.Equal(new[] { "POST|application/x-www-form-urlencoded|radio_id=9999&device_id=" }, calls.Resolved);
    }

    [Fact]
    public void A_refused_connection_rejects_with_a_message_and_the_stack_trace()
    {
        // Nothing listens on the port, so the connection itself fails and there is no status to
        // report.
        var calls = SendAndWait(Get($"http://127.0.0.1:{WebServerForTests.ClosedPort()}/ipAddress"));

        var (message, stack) = Assert.Single(calls.Rejected);
        Assert.Contains("refused", message, StringComparison.OrdinalIgnoreCase);
        Assert.False(string.IsNullOrWhiteSpace(stack));
    }

    [Fact]
    public void An_answer_cut_off_midway_rejects()
    {
        var calls = SendAndWait(Get(_server.Url("/cut")));

        var (message, _) = Assert.Single(calls.Rejected);
        // The head had already arrived with a good status, so this shows that the service waits
        // for the whole body before it resolves.
        Assert.Contains("before the whole answer arrived", message);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "GET", "not an http or https address")]
    [InlineData("", "GET", "not an http or https address")]
    [InlineData("http://127.0.0.1:1/x", "BAD METHOD", "")]
    public void A_request_that_cannot_be_built_rejects_on_a_later_frame(string url, string method, string expected)
    {
        var calls = Send(new HttpRequestInfo { Url = url, Method = method });
        // Even a request that fails at once may not call its handler from inside Send, so callers
        // can finish their own setup before an answer comes.
        Assert.Equal(0, calls.Count);

        _t.StepUntil(() => calls.Count > 0);

        var (message, _) = Assert.Single(calls.Rejected);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handler_does_not_run()
    {
        var rejected = 0;
        // The resolve handler throws after a good answer. That exception must not be taken for a
        // failed request, so the reject handler has to stay at 0 calls.
        _t.Runtime.Http.Send(Get(_server.Url("/echo/1")), _ => throw new InvalidOperationException("resolve broke"), (_, _) => rejected++);
        var failingRejectRan = false;
        _t.Runtime.Http.Send(Get(_server.Url("/status/500")), _ => { }, (_, _) =>
        {
            failingRejectRan = true;
            throw new InvalidOperationException("reject broke");
        });

        // Both requests run together; the extra frame after this gives a wrongly queued second
        // handler the chance to run before the checks.
        _t.StepUntil(() => _t.Runtime.Http.InFlight == 0);
        _t.Step();

        Assert.Equal(0, rejected);
        Assert.True(failingRejectRan);
        // Each exception is logged once, at error level, and does not escape from the step that
        // ran the handler.
        Assert.Single(_t.Runtime.Log.Find("resolve broke"));
        Assert.Single(_t.Runtime.Log.Find("reject broke"));
        Assert.All(_t.Runtime.Log.Find("broke"), l => Assert.Equal(LogLevel.Error, l.Level));
    }

    [Fact]
    public void Debug_logs_the_request_and_the_answer_at_info_level()
    {
        var request = new HttpRequestInfo { Url = _server.Url("/form"), Method = "POST", FormFields = new() { new("radio_id", "9999") }, EnableDebug = true };

        SendAndWait(request);

        var lines = _t.Runtime.Log.Find("/form");
        // One line for the request and one for the answer, in that order; the checks below depend
        // on it.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Info, l.Level));
        Assert.Contains("POST", lines[0].Text);
        Assert.Contains("radio_id=9999", lines[0].Text);
        Assert.Contains("200", lines[1].Text);
        Assert.Contains("POST|application/x-www-form-urlencoded|radio_id=9999", lines[1].Text);
    }

    [Fact]
    public void Without_debug_a_request_writes_no_log_line()
    {
        SendAndWait(Get(_server.Url("/status/404")));

        // A failed request is used on purpose: even a 404 is left to the reject handler and not
        // logged.
        Assert.Empty(_t.Runtime.Log.Find("http: "));
        Assert.Empty(_t.Runtime.Log.Find("/status/404"));
    }

    [Fact]
    public void A_failed_request_is_not_retried()
    {
        var calls = SendAndWait(Get(_server.Url("/failing")));
        // Gives a retry 300 ms to reach the server; counting right after the rejection could miss
        // it.
        _t.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Single(calls.Rejected);
        // The counter is written by server threads, hence the volatile read.
        Assert.Equal(1, Volatile.Read(ref _failingHits));
    }

    [Fact]
    public void Requests_in_flight_together_each_get_their_own_answer()
    {
        var all = new List<Calls>();
        for (var i = 0; i < 24; i++)
        {
            // Each request asks for its own number, so swapped answers would show: request 7 must
            // get "answer 7".
            all.Add(Send(Get(_server.Url($"/echo/{i}"))));
        }

        _t.StepUntil(() => all.TrueForAll(c => c.Count > 0));
        // Extra frames, so that a second call for a request would be caught below.
        _t.Steps(3);

        for (var i = 0; i < all.Count; i++)
        {
            Assert.Equal(new[] { $"answer {i}" }, all[i].Resolved);
            Assert.Empty(all[i].Rejected);
        }
    }

    [Fact]
    public async Task A_timeout_set_on_the_request_rejects_a_silent_server()
    {
        var calls = Send(new HttpRequestInfo { Url = _server.Url("/slow"), Timeout = TimeSpan.FromMilliseconds(300) });

        _t.StepUntil(() => calls.Count > 0);

        var (message, _) = Assert.Single(calls.Rejected);
        // The limit is reported in seconds: 300 ms reads as 0.3 s.
        Assert.Contains("no complete answer within 0.3 s", message);
        // Rejecting is not enough: the connection must be given up too, which the server sees as
        // an aborted request. The bound keeps a failure from hanging the test.
        await _slowAborted.Task.WaitAsync(WebFrameDriverForTests.Bound);
    }

    [Fact]
    public async Task Shutting_the_engine_down_drops_requests_in_flight_without_calling_a_handler()
    {
        // Uses a runtime of its own because it is disposed in the middle of the test, while _t is
        // still needed for the cleanup.
        var t = new TestRuntime();
        var calls = new Calls();
        t.Runtime.Http.Send(Get(_server.Url("/slow")), calls.Resolve, calls.Reject);
        // Waits until the server holds the request, so the shutdown meets one that is truly in
        // flight and not one still waiting to be sent.
        await _slowArrived.Task.WaitAsync(WebFrameDriverForTests.Bound);

        t.Dispose();

        await _slowAborted.Task.WaitAsync(WebFrameDriverForTests.Bound);
        Assert.Equal(0, calls.Count);
        // Nothing may be left queued for the main thread either, where it could call a handler
        // later.
        Assert.Equal(0, t.Runtime.MainThread.Pending);
        // The second runtime had taken over as the current one, so _t is put back before
        // DisposeAsync disposes it.
        _t.Runtime.MakeCurrent();
    }
}
