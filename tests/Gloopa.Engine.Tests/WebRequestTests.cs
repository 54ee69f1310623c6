/*
 * Checks web requests end to end against a real HTTP server on loopback whose routes misbehave in
 * chosen ways: cut bodies, oversized bodies, redirect loops, silence and data that is not audio. A
 * test sends a request, the network work goes on away from the test's thread, and the result shows
 * up only when the test steps the runtime's frames, which Finish does until the request is done.
 * The route handlers run on server threads and talk back to the tests through shared fields: a
 * counter, the MP3 bytes and two completion signals.
 */
using System.Collections;
using System.Text;
using Gloopa.Engine.Core;
using Gloopa.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Gloopa.Engine.Tests;

/// <summary>
/// xUnit creates a new instance for each test case and awaits InitializeAsync before it, so the
/// server, the runtime, the counter and the signals start fresh and no case depends on another.
/// </summary>
public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Mixes characters that take one, two, three and four bytes in UTF-8, so decoding with a wrong
    /// charset changes the text and fails the comparison.
    /// </summary>
    private const string Greeting = "h\u00e9llo \u20ac \U0001F600 \"quoted\"";

    private readonly TestRuntime _t = new();
    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inline on the server
    /// thread that sets the signal.
    /// </summary>
    private readonly TaskCompletionSource _slowAborted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _slowArrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The route reads this field at each request, so a test may fill it after the server has
    /// started.
    /// </summary>
    private byte[] _mp3 = Array.Empty<byte>();
    private WebServerForTests _server = null!;
    private int _flips;

    public async Task InitializeAsync()
    {
        _server = await WebServerForTests.StartAsync(app =>
        {
            app.MapGet("/text", () => Results.Text(Greeting, "text/plain", Encoding.UTF8));
            app.MapGet("/status/{code:int}", (int code) => Results.Text($"body of {code}", "text/plain", Encoding.UTF8, code));
            // Odd requests get 503 and even ones 200: the first raises the counter to 1, the
            // second to 2. The increment is interlocked because handlers run on server threads.
            app.MapGet("/flip", () => Interlocked.Increment(ref _flips) % 2 == 1
                ? Results.Text("down", "text/plain", Encoding.UTF8, 503)
                : Results.Text(Greeting, "text/plain", Encoding.UTF8));
            app.MapGet("/cut", async (HttpContext ctx) =>
            {
                // Promises 1000 bytes and delivers 500, so the client can tell from the header
                // that the body is incomplete.
                ctx.Response.ContentLength = 1000;
                await ctx.Response.Body.WriteAsync(new byte[500]);
                await ctx.Response.Body.FlushAsync();
                // Lets the client take in the head and the first part before the reset.
                await Task.Delay(50);
                ctx.Abort();
            });
            app.MapGet("/huge-chunked", async (HttpContext ctx) =>
            {
                var block = new byte[1024 * 1024];
                Array.Fill(block, (byte)'x');
                // Sends up to 10 MiB with no declared length, so the client can notice the size
                // only by counting what arrives. The loop stops early once the client hangs up.
                for (var i = 0; i < 10 && !ctx.RequestAborted.IsCancellationRequested; i++)
                {
                    await ctx.Response.Body.WriteAsync(block, ctx.RequestAborted);
                }
            });
            app.MapGet("/huge-declared", async (HttpContext ctx) =>
            {
                // Declares 10 MiB but sends 1 KiB and then stalls, so only a client that judges
                // the header reports the size; one that counted bytes would sit waiting.
                ctx.Response.ContentLength = 10 * 1024 * 1024;
                await ctx.Response.Body.WriteAsync(new byte[1024]);
                await ctx.Response.Body.FlushAsync();
                await WaitForAbort(ctx);
            });
            app.MapGet("/slow", async (HttpContext ctx) =>
            {
                // Tells the test that the request has reached the server, so that whatever it does
                // next happens with the request in flight.
                _slowArrived.TrySetResult();
                await WaitForAbort(ctx);
                _slowAborted.TrySetResult();
            });
            app.MapGet("/loop", () => Results.Redirect("/loop"));
            // /hop/3 leads to /hop/2, /hop/1 and then /text, which makes three redirects before
            // the answer.
            app.MapGet("/hop/{n:int}", (int n) => Results.Redirect(n > 1 ? $"/hop/{n - 1}" : "/text"));
            app.MapGet("/media/tone.mp3", () => Results.Bytes(_mp3, "audio/mpeg"));
            // The fixed seed gives the same bytes on every run, so a failure can be repeated.
            app.MapGet("/media/garbage-random.mp3", () => Results.Bytes(RandomBytes(64 * 1024, 7), "audio/mpeg"));
            app.MapGet("/media/garbage-html.mp3", () => Results.Text("<html><body>404 not here</body></html>", "text/html"));
            app.MapGet("/media/garbage-empty.mp3", () => Results.Bytes(Array.Empty<byte>(), "audio/mpeg"));
            app.MapGet("/media/garbage-zeros.mp3", () => Results.Bytes(new byte[200_000], "audio/mpeg"));
        });
    }

    public async Task DisposeAsync()
    {
        // The runtime goes first: disposing it cancels requests in flight, which releases handlers
        // parked in WaitForAbort before the server is asked to stop.
        _t.Dispose();
        await _server.DisposeAsync();
    }

    private static async Task WaitForAbort(HttpContext ctx)
    {
        try
        {
            // Ends only when the client's connection goes away. The cancellation is swallowed so
            // that the caller carries on, which is how /slow gets to set its signal.
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static byte[] RandomBytes(int n, int seed)
    {
        var bytes = new byte[n];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Steps frames until the request is done and returns the same request so that calls can be
    /// chained. A request that never finishes ends in a TimeoutException from StepUntil.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        _t.StepUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_text_get_gives_the_body_decoded_as_utf8_and_the_status()
    {
        using var r = Finish(WebRequest.Get(_server.Url("/text")).Send());

        Assert.Equal(Greeting, r.Text);
        Assert.Equal(200, r.ResponseCode);
        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Null(r.Error);
        Assert.Null(r.AudioClip);
    }

    [Theory]
    [InlineData(400, true)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(201, false)]
    [InlineData(299, false)]
    public void A_status_of_400_or_more_is_an_http_error_with_the_body_kept(int code, bool httpError)
    {
        using var r = Finish(WebRequest.Get(_server.Url($"/status/{code}")).Send());

        Assert.Equal(httpError, r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(code, r.ResponseCode);
        Assert.Equal($"body of {code}", r.Text);
        if (httpError)
        {
            // The error text is the status line, so it begins with the protocol version and holds
            // the code; below 400 there is no error at all.
            Assert.Contains(code.ToString(), r.Error);
            Assert.StartsWith("HTTP/1.1 ", r.Error);
        }
        else
        {
            Assert.Null(r.Error);
        }
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_without_a_status()
    {
        // The port was bound and released a moment ago, so nothing answers there and the system
        // refuses the connection.
        using var r = Finish(WebRequest.Get($"http://127.0.0.1:{WebServerForTests.ClosedPort()}/x").Send());

        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        // Zero stands for no status, since no response head ever arrived.
        Assert.Equal(0, r.ResponseCode);
        Assert.Contains("refused", r.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(string.Empty, r.Text);
    }

    [Fact]
    public void An_answer_cut_off_midway_is_a_network_error()
    {
        using var r = Finish(WebRequest.Get(_server.Url("/cut")).Send());

        Assert.True(r.IsNetworkError);
        Assert.Contains("before the whole answer arrived", r.Error);
        // The 500 bytes that did arrive are not exposed as text, so a caller cannot take half an
        // answer for a whole one.
        Assert.Equal(string.Empty, r.Text);
    }

    [Fact]
    public void A_redirect_loop_is_a_network_error_not_an_empty_answer()
    {
        using var r = Finish(WebRequest.Get(_server.Url("/loop")).Send());

        Assert.True(r.IsNetworkError);
        Assert.Contains("redirect", r.Error);
        Assert.Equal(string.Empty, r.Text);
    }

    [Fact]
    public void A_short_chain_of_redirects_is_followed_to_its_answer()
    {
        using var r = Finish(WebRequest.Get(_server.Url("/hop/3")).Send());

        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(Greeting, r.Text);
    }

    [Theory]
    [InlineData("/huge-chunked")]
    [InlineData("/huge-declared")]
    public void A_text_answer_past_its_bound_is_an_error_not_a_huge_text(string path)
    {
        using var r = Finish(WebRequest.Get(_server.Url(path)).Send());

        Assert.True(r.IsNetworkError);
        Assert.Contains("too large", r.Error);
        // The message names the limit itself, which sets this failure apart from a timeout or a
        // broken connection.
        Assert.Contains(BodyLimits.MaxTextBytes.ToString(), r.Error);
        Assert.Equal(string.Empty, r.Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("no address at all")]
    [InlineData("")]
    public void An_address_that_is_not_http_fails_on_the_next_frame_not_inside_send(string url)
    {
        // Send must not throw on a bad address: the failure is delivered like any other result, so
        // callers have one error path. One frame is enough because no server is involved.
        using var r = WebRequest.Get(url).Send();
        Assert.False(r.IsDone);

        _t.Step();

        Assert.True(r.IsDone);
        Assert.True(r.IsNetworkError);
        Assert.Contains("not an http or https address", r.Error);
    }

    [Fact]
    public async Task The_result_is_applied_only_while_the_main_thread_steps_a_frame()
    {
        using var r = WebRequest.Get(_server.Url("/text")).Send();
        var queued = DateTime.UtcNow + WebFrameDriverForTests.Bound;
        // Waits without stepping, so the finished answer can get no further than the main thread's
        // queue.
        while (_t.Runtime.MainThread.Pending == 0 && DateTime.UtcNow < queued)
        {
            await Task.Delay(5);
        }

        // The answer has arrived and is queued as one item, yet the request still looks unfinished
        // until a frame runs it.
        Assert.Equal(1, _t.Runtime.MainThread.Pending);
        Assert.False(r.IsDone);
        Assert.Equal(string.Empty, r.Text);

        _t.Step();

        Assert.True(r.IsDone);
        Assert.Equal(Greeting, r.Text);
    }

    [Fact]
    public async Task A_request_disposed_in_flight_closes_its_connection_and_never_completes()
    {
        var r = WebRequest.Get(_server.Url("/slow")).Send();
        // Without this wait the request could be disposed before it reached the server, and the
        // abort signal would never come.
        await _slowArrived.Task.WaitAsync(WebFrameDriverForTests.Bound);

        r.Dispose();
        // A second Dispose must do nothing.
        r.Dispose();

        await _slowAborted.Task.WaitAsync(WebFrameDriverForTests.Bound);
        // Keeps frames running for a while so that a late completion would have the chance to show
        // itself.
        _t.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.False(r.IsDone);
        Assert.True(r.IsDisposed);
        Assert.Equal(0, _t.Runtime.Web.InFlight);
        Assert.Equal(0, _t.Runtime.MainThread.Pending);
    }

    [Fact]
    public void Disposing_a_finished_request_twice_keeps_its_result()
    {
        var r = Finish(WebRequest.Get(_server.Url("/text")).Send());
        r.Dispose();
        r.Dispose();

        Assert.True(r.IsDone);
        Assert.Equal(Greeting, r.Text);
        // Disposal leaves the result readable but rules out sending again.
        Assert.Throws<ObjectDisposedException>(() => r.Send());
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        using var r = WebRequest.Get(_server.Url("/text")).Send();
        // The refused second Send must leave the first one undisturbed, which the text below
        // confirms.
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Finish(r);
        Assert.Equal(Greeting, r.Text);
    }

    [Fact]
    public void A_finished_request_that_is_reset_goes_out_again_with_a_fresh_result_and_reuses_what_it_sent_with()
    {
        using var r = Finish(WebRequest.Get(_server.Url("/flip")).Send());
        Assert.True(r.IsHttpError);
        Assert.Equal(503, r.ResponseCode);

        r.Reset();
        r.Send();
        // Reset is refused while the request is in flight.
        Assert.Throws<InvalidOperationException>(r.Reset);
        Finish(r);
        Assert.False(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(Greeting, r.Text);

        long sending = 0;
        for (var i = 0; i < 6; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            r.Reset();
            r.Send();
            // Measured before Finish, so the cost of stepping frames is left out, and the counter
            // covers this thread alone. Each round overwrites the value, so the last one is
            // judged, after earlier rounds have warmed the path up.
            sending = GC.GetAllocatedBytesForCurrentThread() - before;
            Finish(r);
            // Two requests were made before the loop, so round 0 is the third and gets 503, round
            // 1 the fourth and gets 200.
            Assert.Equal(i % 2 == 0 ? 503 : 200, r.ResponseCode);
        }
        // A fresh send parses the address and makes a token source and the worker's job (hundreds of bytes);
        // a reset request reuses them and queues its job without a byte on the main thread.
        Assert.Equal(0, sending);

        r.Dispose();
        Assert.Throws<ObjectDisposedException>(r.Reset);
    }

    [Fact]
    public async Task A_timeout_set_by_the_caller_ends_a_silent_server_with_a_network_error()
    {
        using var r = WebRequest.Get(_server.Url("/slow"));
        r.Timeout = TimeSpan.FromMilliseconds(300);
        Finish(r.Send());

        Assert.True(r.IsNetworkError);
        Assert.Contains("no complete answer within 0.3 s", r.Error);
        // The timeout must also drop the connection, not just report an error, and the server sees
        // that as an abort.
        await _slowAborted.Task.WaitAsync(WebFrameDriverForTests.Bound);
    }

    [Fact]
    public async Task Shutting_the_engine_down_cancels_requests_in_flight()
    {
        var t = new TestRuntime();
        // This request belongs to the second runtime, so disposing that one must be what aborts
        // it.
        var r = WebRequest.Get(_server.Url("/slow")).Send();
        await _slowArrived.Task.WaitAsync(WebFrameDriverForTests.Bound);

        t.Dispose();

        await _slowAborted.Task.WaitAsync(WebFrameDriverForTests.Bound);
        Assert.False(r.IsDone);
        // Makes the fixture's runtime current again before DisposeAsync disposes it.
        _t.Runtime.MakeCurrent();
    }

    /// <summary>
    /// Logs a line before and after the yield, so the list shows whether the routine really paused
    /// for the result.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public readonly List<string> Seen = new();

        public IEnumerator Fetch(WebRequest request, bool send)
        {
            using (request)
            {
                Seen.Add("sent");
                // With send false the request is yielded unsent, and whatever runs the routine has
                // to send it; the IsSent check in the test relies on that.
                yield return send ? request.Send() : request;
                Seen.Add($"done {request.IsDone} {request.ResponseCode} {request.Text}");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_that_yields_a_request_waits_for_its_result(bool sendFirst)
    {
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        var request = WebRequest.Get(_server.Url("/text"));
        var routine = fetcher.StartRoutine(fetcher.Fetch(request, sendFirst));
        // StartRoutine runs up to the first yield at once, so one entry is there before any frame.
        Assert.Equal(new[] { "sent" }, fetcher.Seen);

        _t.StepUntil(() => routine.IsFinished);

        Assert.Equal(new[] { "sent", $"done True 200 {Greeting}" }, fetcher.Seen);
        Assert.True(request.IsSent);
    }

    [NeedsFfmpegTheory]
    [InlineData(2.0, 1, 44100)]
    [InlineData(1.5, 2, 48000)]
    [InlineData(3.0, 2, 22050)]
    public void An_mp3_download_becomes_a_clip_of_the_right_shape_and_length(double seconds, int channels, int rate)
    {
        _mp3 = WebMediaForTests.Mp3(seconds, channels, rate);

        using var r = Finish(WebRequest.GetAudioClip(_server.Url("/media/tone.mp3")).Send());

        Assert.False(r.IsNetworkError, r.Error);
        Assert.False(r.IsHttpError);
        var clip = Assert.IsType<Audio.AudioClip>(r.AudioClip);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        // The encoder adds up to about two frames of padding at the ends.
        Assert.InRange(clip.Length, seconds - 0.01, seconds + 0.12);
        // Samples of all channels share one array, so its length must be a whole multiple of the
        // channel count; 1.5 s of stereo at 48000 Hz is 144000 values plus padding.
        Assert.Equal(0, clip.Samples.Length % channels);
        var peak = 0f;
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(clip.Samples[i]));
        }
        // The lower bound catches a clip decoded to silence; the upper one leaves room for slight
        // overshoot from lossy coding.
        Assert.InRange(peak, 0.05f, 1.01f);
        // The clip is named after the last segment of the address.
        Assert.Equal("tone.mp3", clip.Name);
    }

    [Theory]
    [InlineData("/media/garbage-random.mp3")]
    [InlineData("/media/garbage-html.mp3")]
    [InlineData("/media/garbage-empty.mp3")]
    [InlineData("/media/garbage-zeros.mp3")]
    public void A_download_that_is_not_mp3_is_a_clear_error_and_no_clip(string path)
    {
        using var r = Finish(WebRequest.GetAudioClip(_server.Url(path)).Send());

        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        // The transfer itself succeeded, so the status stays 200 although the failed decoding is
        // reported as a network error.
        Assert.Equal(200, r.ResponseCode);
        Assert.StartsWith("the answer is not MP3 audio", r.Error);
        Assert.Null(r.AudioClip);
    }

    [Fact]
    public void An_audio_download_with_an_error_status_has_no_clip()
    {
        using var r = Finish(WebRequest.GetAudioClip(_server.Url("/status/404")).Send());

        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Null(r.AudioClip);
        // With an error status the body is kept as text and not reported as bad MP3 data.
        Assert.Equal("body of 404", r.Text);
    }
}
