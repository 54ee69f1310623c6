using Gloopa.Engine.Audio;

namespace Gloopa.Engine.Web;

/// <summary>
/// Sends the engine's web requests on real sockets. The network work and the MP3 decoding run on the
/// thread pool; the result is handed to the main-thread queue and written into the request there, so game
/// code only ever sees a request change between frames.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly HashSet<WebRequest> _inFlight = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    internal WebClient(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>Overall limit of a text request that sets no <see cref="WebRequest.Timeout"/>.</summary>
    public TimeSpan TextTimeLimit { get; set; } = RequestLimits.Text;

    /// <summary>Overall limit of an audio download that sets no <see cref="WebRequest.Timeout"/>.</summary>
    public TimeSpan AudioTimeLimit { get; set; } = RequestLimits.Audio;

    /// <summary>Requests sent and neither finished nor disposed.</summary>
    public int InFlight => _inFlight.Count;

    internal void Send(WebRequest request)
    {
        ObjectDisposedException.ThrowIf(request.IsDisposed, request);
        if (request.IsSent)
        {
            throw new InvalidOperationException($"the web request for {request.Url} was already sent");
        }
        request.IsSent = true;
        if (_disposed)
        {
            Fail(request, "the engine's web client is shut down");
            return;
        }
        var uri = request.Address;
        if (uri is null && Platform.WebAddress.TryParseHttp(request.Url, out var parsed))
        {
            uri = request.Address = parsed;
        }
        if (uri is null)
        {
            PostRefusal(request);
            return;
        }
        // What a request needs to go out again is kept on it: a probe sent every second makes no garbage here.
        var dropped = request.SpareDropped ?? new CancellationTokenSource();
        request.SpareDropped = null;
        request.Dropped = dropped;
        request.Client = this;
        _inFlight.Add(request);
        var kind = request.Kind;
        var timeout = request.Timeout ?? (kind == WebRequestKind.AudioClipMpeg ? AudioTimeLimit : TextTimeLimit);
        var send = request.Sending ??= new WebSend(request);
        send.Set(this, uri, kind, timeout, dropped.Token, _runtime.MainThread);
        ThreadPool.UnsafeQueueUserWorkItem(send, preferLocal: false);
    }

    /// <summary>
    /// Completed through the queue like every other answer, so a caller never sees it finish inside Send. Kept out
    /// of <see cref="Send"/>: a lambda there would make its captured request a closure on every send.
    /// </summary>
    private void PostRefusal(WebRequest request)
    {
        var failure = new Outcome(FetchResult.Failed($"not an http or https address: \"{request.Url}\""), null, null);
        _runtime.MainThread.Post(() => Complete(request, failure));
    }

    /// <summary>Worker: fetches and decodes; the result is applied on the main thread. Nothing comes back once dropped.</summary>
    internal static async Task RunAsync(WebClient client, WebRequest request, Uri uri, WebRequestKind kind, TimeSpan? timeout,
        CancellationToken dropped, Core.MainThreadQueue queue)
    {
        Outcome outcome;
        try
        {
            outcome = await FetchAsync(uri, kind, timeout, dropped).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (dropped.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            outcome = new Outcome(FetchResult.Failed($"{e.GetType().Name}: {e.Message}", e), null, null);
        }
        queue.Post(() => client.Complete(request, outcome));
    }

    private static async Task<Outcome> FetchAsync(Uri uri, WebRequestKind kind, TimeSpan? timeout, CancellationToken dropped)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        var maxBytes = kind == WebRequestKind.AudioClipMpeg ? BodyLimits.MaxAudioBytes : BodyLimits.MaxTextBytes;
        var result = await HttpFetch.RunAsync(message, maxBytes, timeout, dropped).ConfigureAwait(false);
        if (kind == WebRequestKind.Text || result.Failure is not null || result.IsHttpError)
        {
            return new Outcome(result, result.Failure is null ? result.BodyText() : null, null);
        }
        dropped.ThrowIfCancellationRequested();
        var name = Path.GetFileName(uri.AbsolutePath);
        var clip = Mp3Decoder.TryDecode(name.Length > 0 ? name : uri.Host, result.Body, result.BodyLength, BodyLimits.MaxAudioSeconds, out var error);
        return clip is null ? new Outcome(result, null, null, error) : new Outcome(result, null, clip);
    }

    /// <summary>Main thread: writes the result into the request, unless it was disposed meanwhile.</summary>
    private void Complete(WebRequest request, Outcome outcome)
    {
        _inFlight.Remove(request);
        // The worker is done with the token: an uncancelled source serves the request's next send.
        if (request.Dropped is { } dropped && dropped.TryReset())
        {
            request.SpareDropped = dropped;
        }
        request.Dropped = null;
        if (request.IsDisposed)
        {
            return;
        }
        var result = outcome.Result;
        if (result.Failure is not null)
        {
            request.IsNetworkError = true;
            request.Error = result.Failure;
        }
        else
        {
            request.ResponseCode = result.StatusCode;
            request.Text = outcome.Text ?? string.Empty;
            if (result.IsHttpError)
            {
                request.IsHttpError = true;
                request.Error = result.StatusLine;
            }
            else if (outcome.DecodeError is not null)
            {
                request.IsNetworkError = true;
                request.Error = outcome.DecodeError;
            }
            else
            {
                request.AudioClip = outcome.Clip;
            }
        }
        request.IsDone = true;
    }

    private static void Fail(WebRequest request, string error)
    {
        request.IsNetworkError = true;
        request.Error = error;
        request.IsDone = true;
    }

    /// <summary>Main thread: a request disposed while in flight is cancelled; its result will be dropped.</summary>
    internal void Drop(WebRequest request)
    {
        if (_inFlight.Remove(request))
        {
            request.Dropped?.Cancel();
            request.Dropped = null;
        }
    }

    /// <summary>Cancels every request in flight; their results never arrive.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var request in _inFlight)
        {
            request.Dropped?.Cancel();
            request.Dropped = null;
        }
        _inFlight.Clear();
    }

    internal sealed record Outcome(FetchResult Result, string? Text, AudioClip? Clip, string? DecodeError = null);
}
